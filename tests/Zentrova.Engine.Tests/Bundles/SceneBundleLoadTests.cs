/*
 * Checks the path from a bundle or zipped model on disk or HTTP to live objects in a world. For
 * bundles, a test installs SceneBundles, registers the allowed component types, opens the bundle
 * and then loads its scene by name; for zipped models, a host behaviour runs the loader's sequence
 * and callbacks report its phases. Both kinds of work advance as the player runs, so tests wait
 * with RunUntil before they look at results. Files live in a temporary folder per test.
 */
using System.IO.Compression;
using System.Numerics;
using Zentrova.Engine.Bundles;
using EngineColor = Zentrova.Engine.Mathematics.Color;
using Zentrova.Engine.Models;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.Shell;
using Zentrova.Engine.Storage;

namespace Zentrova.Engine.Tests.Bundles;

public sealed class SceneBundleLoadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zbload").FullName;
    private readonly HeadlessPlayer _player = new();

    public SceneBundleLoadTests()
    {
        // Data and cache paths lie inside the test's folder and file logging is off, so removing
        // that folder cleans up after the test.
        PlatformServices.Install(_player.World, new PlatformOptions
        {
            Paths = new DataPathsOptions { PersistentDataPath = Path.Combine(_dir, "data"), TemporaryCachePath = Path.Combine(_dir, "tmp") },
            LogToConsole = false,
            LogToFile = false,
        });
    }

    public void Dispose()
    {
        // The world shuts down first, while the folders it was given still exist.
        _player.World.Shutdown();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Serves both as the component a bundle creates and as a plain host for running sequences.
    /// idPos starts at -1, so reading 2 proves that the bundle's data was applied.
    /// </summary>
    public sealed class AddModel : Behaviour
    {
        public int idPos = -1;
        public GameObject? target;
    }

    private World World => _player.World;

    [Fact]
    public void Bundle_scene_loads_additively_with_model_components_and_material()
    {
        var w = SceneBundleFormatTests.SampleWriter();
        var root = w.Scene.Objects[0];
        // The target is a path to the root's own child, so it can be resolved only once the object
        // tree has been built.
        root.Components[0] = new BundleComponentData("AddModel", new { idPos = 2, target = "gameobjectroot/modelo" });
        root.Children[0].Material = new BundleMaterialData { Color = [0, 1, 0, 1] };
        var path = w.WriteTo(_dir, "d");
        var bundles = SceneBundles.Install(World);
        // Registering a name also allows that type in bundles, so it must come before OpenAsync.
        // The callback copies the bundle's data into the new component.
        bundles.Components.Register<AddModel>("AddModel", (c, ctx) =>
        {
            c.idPos = ctx.GetInt("idPos");
            c.target = ctx.GetObject("target");
        });
        // An ordinary scene is loaded first so that the additive load has something it must leave
        // in place.
        World.Scenes.Register("main", _ => World.CreateObject("Main"));
        World.Scenes.LoadScene("main");

        var open = bundles.OpenAsync("file:///" + path);
        Assert.True(_player.RunUntil(() => open.IsDone));
        Assert.Null(open.Error);
        // Opening the bundle is what makes its scene loadable under the bundle's name.
        var load = World.Scenes.LoadSceneAsync("zentrova_000123", LoadSceneMode.Additive);
        Assert.True(_player.RunUntil(() => load.IsDone));
        // Passing false closes the bundle but keeps the objects made from it; the checks below
        // rely on them still being there.
        bundles.Unload(open.Bundle!, unloadAllLoadedObjects: false);

        Assert.NotNull(World.Find("Main"));
        var go = World.Find("gameobjectroot")!;
        Assert.Equal("zentrova_000123", go.Scene!.Name);
        var model = go.GetComponent<AddModel>()!;
        Assert.Equal(2, model.idPos);
        Assert.Same(go.Transform.Find("modelo")!.GameObject, model.target);
        var renderer = go.GetComponentInChildren<MeshRenderer>()!;
        // A box has 24 vertices and not 8 because each of its 6 faces has 4 corners of its own.
        Assert.Equal(24, renderer.Mesh!.VertexCount);
        // The model file is red; the green material set in the bundle must win over it.
        Assert.Equal(new EngineColor(0, 1, 0, 1), renderer.SharedMaterial!.Color);
        Assert.Empty(bundles.OpenBundles);
    }

    [Fact]
    public void Component_type_outside_the_allowlist_fails_the_open()
    {
        var path = SceneBundleFormatTests.SampleWriter().WriteTo(_dir, "d");
        var bundles = SceneBundles.Install(World); // "AddModel" not registered

        var open = bundles.OpenAsync(path);
        Assert.True(_player.RunUntil(() => open.IsDone));

        Assert.Contains("no permitido", open.Error);
        // A refused bundle must not leave its scene registered either.
        Assert.False(World.Scenes.CanLoad("zentrova_000123"));
    }

    [Fact]
    public void Zipped_model_reports_progress_then_model_then_materials()
    {
        var zip = Path.Combine(_dir, "zentrova_1.zip");
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // The model sits in a subfolder, so the loader has to search the archive beyond its
            // top level.
            using var s = z.CreateEntry("m/cubo.glb").Open();
            s.Write(GltfModelWriter.WriteGlb(ModelShapes.Single("cubo", ModelShapes.Box(Vector3.One), new Vector4(1, 0, 0, 1))));
        }
        var events = new List<string>();
        var host = World.CreateObject("host").AddComponent<AddModel>();
        GameObject? loaded = null;
        // Repeated progress calls collapse into one entry, so the list records the order of phases
        // and not how often progress was reported. OnLoad notes whether the material is still
        // white, which tells that the model arrives before its own colours.
        host.StartSequence(ZipModelLoader.LoadFromUrl(World, new Uri(zip).AbsoluteUri, new ModelLoadCallbacks
        {
            OnLoad = go => events.Add("load:" + (go.GetComponent<MeshRenderer>()!.SharedMaterial!.Color == EngineColor.White)),
            OnMaterialsLoad = go => { events.Add("materials"); loaded = go; },
            OnError = e => events.Add("error:" + e),
            OnProgress = p => { if (events.Count == 0 || events[^1] != "progress") events.Add("progress"); },
        }));

        // An error also ends the wait, so a failed load shows up in the list comparison below.
        Assert.True(_player.RunUntil(() => loaded is not null || events.Any(e => e.StartsWith("error"))));

        Assert.Equal(["progress", "load:True", "progress", "materials"], events);
        Assert.Equal(new EngineColor(1, 0, 0, 1), loaded!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    [Fact]
    public void Missing_model_archive_reports_an_error_and_builds_nothing()
    {
        var host = World.CreateObject("host").AddComponent<AddModel>();
        string? error = null;
        var loads = 0;
        host.StartSequence(ZipModelLoader.LoadFromUrl(World, new Uri(Path.Combine(_dir, "nada.zip")).AbsoluteUri,
            new ModelLoadCallbacks { OnError = e => error = e, OnLoad = _ => loads++ }));

        Assert.True(_player.RunUntil(() => error is not null));
        Assert.Equal(0, loads);
    }

    [Fact]
    public async Task Remote_bundle_is_cached_and_downloaded_again_only_when_its_hash_changes()
    {
        var bundles = SceneBundles.Install(World, Path.Combine(_dir, "cache"));
        // No callback is given: the type is merely allowed, and its fields are not filled from the
        // bundle.
        bundles.Components.Register<AddModel>("AddModel");
        var w = SceneBundleFormatTests.SampleWriter();
        var bytes = w.Build();
        var manifest = w.CreateManifest(bytes, "d").ToBytes();
        // The handler reads the captured variables bytes and manifest at request time, so
        // reassigning them later changes what the server sends.
        await using var server = new Zentrova.Engine.Tests.Net.LoopbackHttpServer(r => r.Path switch
        {
            "/b/zentrova_000123" => Zentrova.Engine.Tests.Net.LoopbackHttpServer.Response.Ok(bytes, "application/octet-stream"),
            "/b/zentrova_000123.manifest" => Zentrova.Engine.Tests.Net.LoopbackHttpServer.Response.Ok(manifest, "application/json"),
            _ => null,
        });
        // Only requests for the bundle itself count; fetching the manifest again does not affect
        // the number.
        int Bundles() => server.Requests.Count(r => r.Path == "/b/zentrova_000123");

        for (var i = 0; i < 2; i++)
        {
            var open = bundles.OpenAsync(server.Url("/b/zentrova_000123"));
            Assert.True(_player.RunUntil(() => open.IsDone));
            Assert.Null(open.Error);
            // Unloading between the rounds means the second open has to come from the cache and
            // not from a bundle that is still open.
            bundles.Unload(open.Bundle!, false);
        }
        Assert.Equal(1, Bundles());

        // The new name changes the bytes and so the hash; the manifest is rebuilt to match, which
        // is how the stale cached copy is noticed.
        w.Scene.Objects[0].Name = "otra";
        bytes = w.Build();
        manifest = w.CreateManifest(bytes, "d2").ToBytes();
        var again = bundles.OpenAsync(server.Url("/b/zentrova_000123"));
        Assert.True(_player.RunUntil(() => again.IsDone));
        Assert.Equal("otra", again.Bundle!.Scene.Objects[0].Name);
        Assert.Equal(2, Bundles());

        // Clearing works while the last bundle is still open, and it removes the cache folder
        // itself.
        Assert.True(bundles.ClearCache());
        Assert.False(Directory.Exists(Path.Combine(_dir, "cache")));
    }
}
