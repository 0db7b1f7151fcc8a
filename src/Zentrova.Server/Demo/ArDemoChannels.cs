namespace Zentrova.Server.Demo;

/// <summary>
/// The 3D content of the category-0 demo channels: the dinosaur's scene bundle, and for the science
/// workshop both a bundle and a zipped model on the model host (the app shows the model and never
/// opens that bundle). Bundles carry the channel's date, which the content date answers.
/// </summary>
internal sealed class ArDemoChannels : IDemoContributor
{
    public string Name => "escenas 3D";

    public int Order => 20;

    public void Contribute(DemoContext ctx)
    {
        if (ctx.Channels.TryGetValue(DemoIds.Dinosaurio3D, out var dino))
            Bundle(ctx, dino.Id, ArDemoModels.Dinosaurio(), dino.Updated);
        if (ctx.Channels.TryGetValue(DemoIds.TallerCiencias, out var taller))
        {
            Bundle(ctx, taller.Id, ArDemoModels.Torre(), taller.Updated);
            ArDemoContent.WriteModelArchive(ctx.Options.ModelsFolder, "zentrova_" + taller.Id, ArDemoModels.Cohete());
        }
    }

    private static void Bundle(DemoContext ctx, string id, Engine.Models.ModelData model, DateTime date)
    {
        var folder = Path.GetDirectoryName(ctx.ContentPath("Assets/Android/zentrova_" + id))!;
        var path = ArDemoContent.WriteModelBundle(folder, "zentrova_" + id, model, date.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        File.SetLastWriteTimeUtc(path, date);
        File.SetLastWriteTimeUtc(path + ".manifest", date);
    }
}
