using System.Reflection;
using Zentrova.Server.Channels;
using Zentrova.Server.Services;
using Zentrova.Server.Storage;

namespace Zentrova.Server.Demo;

/// <summary>Builds the demo catalogue from code and a fixed seed: every category, with its files.</summary>
public static class DemoCatalogue
{
    public const string VersionKey = "demo_version";

    /// <summary>Bumped when the demo content changes in a way an older store should not keep.</summary>
    public const string Version = "11";

    public static IReadOnlyList<IDemoContributor> Contributors() =>
        typeof(DemoCatalogue).Assembly.GetTypes()
            .Where(t => typeof(IDemoContributor).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false }
                        && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IDemoContributor)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Order).ThenBy(c => c.Name, StringComparer.Ordinal)
            .ToList();

    /// <summary>Writes the catalogue into the store and the content folder, replacing demo channels of the same ids.</summary>
    public static int Generate(ContentServerOptions options, ContentDatabase db, bool quick, IProgress<string>? progress)
    {
        var ctx = new DemoContext(options, db, quick, progress);
        var contributors = Contributors();
        for (var i = 0; i < contributors.Count; i++)
        {
            progress?.Report($"Creando contenido de demostración ({i + 1}/{contributors.Count}): {contributors[i].Name}");
            contributors[i].Contribute(ctx);
        }
        var store = new ChannelStore(db);
        foreach (var c in ctx.Channels.Values)
        {
            var marker = Recognition.RecognitionService.MarkerPath(options.ContentFolder, c.Id);
            c.MarkerSha = File.Exists(marker) ? Recognition.RecognitionService.Sha256Of(marker) : "";
            store.Upsert(c);
        }
        db.SetMeta(VersionKey, Version);
        db.SetMeta(LotteryApi.DemoMetaKey, "1");
        progress?.Report($"Catálogo de demostración listo: {ctx.Channels.Count} canales");
        return ctx.Channels.Count;
    }
}
