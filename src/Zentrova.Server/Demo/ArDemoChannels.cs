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
        {
            var folder = BundleFolder(ctx, dino.Id);
            Dated(ArDemoContent.WriteAnimatedModelBundle(folder, "zentrova_" + dino.Id, ArDemoModels.Dinosaurio(), Date(dino.Updated)), dino.Updated);
        }
        if (ctx.Channels.TryGetValue(DemoIds.TallerCiencias, out var taller))
        {
            Bundle(ctx, taller.Id, ArDemoModels.Torre(), taller.Updated, turn: 10f);
            ArDemoContent.WriteModelArchive(ctx.Options.ModelsFolder, "zentrova_" + taller.Id, ArDemoModels.Cohete());
        }
    }

    private static void Bundle(DemoContext ctx, string id, Engine.Models.ModelData model, DateTime date, float turn = 0f) =>
        Dated(ArDemoContent.WriteModelBundle(BundleFolder(ctx, id), "zentrova_" + id, model, Date(date), turn), date);

    private static string BundleFolder(DemoContext ctx, string id) => Path.GetDirectoryName(ctx.ContentPath("Assets/Android/zentrova_" + id))!;

    private static string Date(DateTime date) => date.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    private static void Dated(string path, DateTime date)
    {
        File.SetLastWriteTimeUtc(path, date);
        File.SetLastWriteTimeUtc(path + ".manifest", date);
    }
}
