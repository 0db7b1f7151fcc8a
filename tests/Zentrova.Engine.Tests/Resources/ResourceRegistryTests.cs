/*
 * Exercises ResourceRegistry with its two sources: factories registered under a path, and folders
 * of picture files. The picture test writes real PNG files into a temporary folder, then loads
 * them by paths relative to an added folder. Dispose removes that folder after each test.
 */
using Zentrova.Engine.Media;
using Zentrova.Engine.Resources;

namespace Zentrova.Engine.Tests.Resources;

public sealed class ResourceRegistryTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("zentrova-res-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public void Registered_assets_are_found_by_path_made_once_and_typed()
    {
        var registry = new ResourceRegistry();
        var made = 0;
        registry.Register("ModuloPreguntas", () => { made++; return new List<string> { "plantilla" }; });

        // The second path differs by a leading slash and a lower-case first letter, yet must reach
        // the same entry without running the factory again.
        Assert.Same(registry.Load<List<string>>("ModuloPreguntas"), registry.Load<List<string>>("/moduloPreguntas"));
        Assert.Equal(1, made);
        // Asking for the wrong type gives null, just as an unknown path does, and does not throw.
        Assert.Null(registry.Load<Texture2D>("ModuloPreguntas"));
        Assert.Null(registry.Load<List<string>>("NoExiste"));
    }

    [Fact]
    public void Pictures_in_added_folders_load_as_textures_or_sprites_and_stay_inside_the_folder()
    {
        var icons = Directory.CreateDirectory(Path.Combine(_folder.FullName, "SocialMediaIcons"));
        File.WriteAllBytes(Path.Combine(icons.FullName, "Facebook.png"), new Texture2D(8, 4).EncodeToPng());
        File.WriteAllBytes(Path.Combine(_folder.FullName, "secreto.png"), new Texture2D(1, 1).EncodeToPng());
        var registry = new ResourceRegistry();
        registry.AddFolder(icons.FullName);
        registry.AddFolder(_folder.FullName);

        var texture = registry.Load<Texture2D>("SocialMediaIcons/Facebook");
        var sprite = registry.Load<Sprite>("SocialMediaIcons/Facebook.png");

        Assert.Equal((8, 4), (texture!.Width, texture.Height));
        // The file extension is optional, and the sprite wraps the texture already loaded, not a
        // second decode.
        Assert.Same(texture, sprite!.Texture);
        Assert.Equal("Facebook", texture.Name);
        Assert.False(new ResourceRegistry { }.Contains("SocialMediaIcons/Facebook"));

        var inner = new ResourceRegistry();
        inner.AddFolder(icons.FullName);
        // The picture does exist one level up, so null here means the path was refused for leaving
        // the folder.
        Assert.Null(inner.Load<Texture2D>("../secreto"));
        Assert.Equal([texture], registry.LoadAll<Texture2D>("SocialMediaIcons"));
    }
}
