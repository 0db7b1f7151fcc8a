using System.Text.Json;
using System.Text.Json.Nodes;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.WebView;

namespace Zentrova.Desktop.WebView;

/// <summary>
/// One web view: a Chromium of its own in an app window (no tabs, no address bar) placed over the phone
/// screen, driven through its DevTools pipe. Calls from the app are queued in order and run once the
/// browser is up; page events go back to the main thread.
/// </summary>
internal sealed class ChromiumPage : IWebViewPage
{
    /// <summary>The page-side function behind <c>Zentrova.call</c>; the only thing a page can reach.</summary>
    private const string Binding = "__zentrovaMensaje";
    private const int MaxMessage = 4096;

    private static readonly string Bridge =
        "window." + WebViewEvents.BridgeObject + " = Object.freeze({ call: function (m) { window." + Binding + "(String(m).slice(0, " + MaxMessage + ")); } });";

    private readonly ChromiumWebViewBackend _backend;
    private readonly WebViewEvents _events;
    private readonly object _gate = new();
    private Task _queue = Task.CompletedTask;
    private DevToolsPipe? _pipe;
    private string? _session;
    private string? _target;
    private int? _windowId;
    private DirectoryInfo? _profile;
    private WebViewPlacement _placement;
    private (int, int, int, int)? _appliedWindow;
    private bool _appliedHidden = true;
    private string _url = "";
    private volatile bool _disposed;
    // The app window's empty start page is the browser's, not a page the app asked for.
    private volatile bool _navigated;
    private readonly CancellationTokenSource _stop = new();

    public ChromiumPage(ChromiumWebViewBackend backend, WebViewEvents events, WebViewPlacement placement)
    {
        _backend = backend;
        _events = events;
        _placement = placement;
    }

    public (int Left, int Top, int Right, int Bottom) Margins { get; private set; }

    public bool Visible { get; private set; }

    /// <summary>The latest picture of the page (rows bottom-up), for screenshots of the phone screen.</summary>
    public (int Width, int Height, Color32[] Pixels)? Picture { get; private set; }

    public void Launch(string? browser, string? noDisplay)
    {
        if (noDisplay is not null)
        {
            Fail("No se puede abrir la vista web: " + noDisplay);
            return;
        }
        if (browser is null)
        {
            Fail("No se puede abrir la vista web: no se encontró Chromium (instálalo con: apt-get install chromium, o indica WebView:Browser)");
            return;
        }
        Enqueue(() => StartAsync(browser));
    }

    public void SetMargins(int left, int top, int right, int bottom)
    {
        Margins = (left, top, right, bottom);
        Enqueue(ApplyWindowAsync);
    }

    public void SetVisibility(bool visible)
    {
        Visible = visible;
        Enqueue(ApplyWindowAsync);
    }

    public void LoadUrl(string url) => Enqueue(async () =>
    {
        _url = url;
        _navigated = true;
        var answer = await Send("Page.navigate", new JsonObject { ["url"] = url });
        if (answer.ValueKind == JsonValueKind.Object && answer.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text)
            Post(_events.Error, text);
    });

    public void EvaluateJs(string script) => Enqueue(async () =>
    {
        try
        {
            await Send("Runtime.evaluate", new JsonObject { ["expression"] = script, ["awaitPromise"] = false });
        }
        catch (InvalidOperationException e)
        {
            // The page moved on (a new navigation) before the script ran; it does not fail the view.
            _backend.Log.Info("Vista web: el guion no se ejecutó: " + e.Message);
        }
    });

    /// <summary>Called every frame: follows the app window.</summary>
    public void Place(WebViewPlacement placement)
    {
        if (placement == _placement) return;
        _placement = placement;
        Enqueue(ApplyWindowAsync);
    }

    private async Task StartAsync(string browser)
    {
        _profile = Directory.CreateTempSubdirectory("zentrova-webview-");
        // A fresh profile that offers no translation of the app's Spanish pages.
        Directory.CreateDirectory(Path.Combine(_profile.FullName, "Default"));
        await File.WriteAllTextAsync(Path.Combine(_profile.FullName, "Default", "Preferences"),
            """{"translate":{"enabled":false},"intl":{"accept_languages":"es-419,es"}}""");
        var window = _placement.Window(Margins);
        var arguments = new List<string>
        {
            "--remote-debugging-pipe",
            "--user-data-dir=" + _profile.FullName,
            "--no-first-run", "--no-default-browser-check", "--disable-extensions", "--disable-sync",
            "--disable-background-networking", "--disable-component-update", "--disable-default-apps",
            "--disable-features=Translate,TranslateUI,MediaRouter,OptimizationHints", "--password-store=basic", "--lang=es-419",
            "--force-device-scale-factor=1", "--hide-crash-restore-bubble",
            $"--window-position={-window.Width - 100},{window.Top}", $"--window-size={window.Width},{window.Height}",
        };
        // Chromium's sandbox refuses to run as root; only then does it go, and the log says so.
        if (IsRoot())
        {
            arguments.Add("--no-sandbox");
            // Without it the page would carry Chromium's warning bar about that switch.
            arguments.Add("--test-type");
            _backend.Log.Warning("La vista web corre sin el aislamiento de Chromium porque Zentrova corre como root");
        }
        // An app window: no tabs, no address bar. It starts empty; the page comes through the pipe.
        arguments.Add("--app=data:text/html,%3Ctitle%3EZentrova%3C/title%3E");
        var pipe = DevToolsPipe.Start(browser, arguments, new Dictionary<string, string?> { ["LANGUAGE"] = "es" });
        _pipe = pipe;
        pipe.Event += OnEvent;
        pipe.Closed += last =>
        {
            if (_disposed) return;
            Post(_events.Error, "el navegador se cerró" + (last.Length > 0 ? ": " + Ultima(last) : ""));
        };
        _backend.Log.Info($"Vista web: Chromium iniciado (proceso {pipe.ProcessId})");

        // The app window's one page, attached on the same pipe.
        var targets = await pipe.SendAsync("Target.getTargets");
        _target = null;
        for (var tries = 0; _target is null && tries < 50; tries++)
        {
            foreach (var t in targets.GetProperty("targetInfos").EnumerateArray())
                if (t.GetProperty("type").GetString() == "page") _target = t.GetProperty("targetId").GetString();
            if (_target is not null) break;
            await Task.Delay(100, _stop.Token);
            targets = await pipe.SendAsync("Target.getTargets");
        }
        if (_target is null)
        {
            var created = await pipe.SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" });
            _target = created.GetProperty("targetId").GetString();
        }
        var attached = await pipe.SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = _target, ["flatten"] = true });
        _session = attached.GetProperty("sessionId").GetString();
        await Send("Page.enable");
        await Send("Runtime.enable");
        await Send("Runtime.addBinding", new JsonObject { ["name"] = Binding });
        await Send("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = Bridge });
        var ventana = await pipe.SendAsync("Browser.getWindowForTarget", new JsonObject { ["targetId"] = _target });
        _windowId = ventana.GetProperty("windowId").GetInt32();
        await ApplyWindowAsync();
        _ = Task.Run(PictureLoopAsync);
    }

    private static bool IsRoot()
    {
        try
        {
            return File.ReadAllLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal)) is { } uid
                   && uid.Split('\t', ' ', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1) == "0";
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Puts the window where the margins say, or out of sight while hidden.</summary>
    private async Task ApplyWindowAsync()
    {
        if (_pipe is null || _windowId is null) return;
        var w = _placement.Window(Margins);
        var hidden = !Visible;
        if (hidden == _appliedHidden && _appliedWindow == w) return;
        var bounds = hidden
            ? new JsonObject { ["left"] = -w.Width - 100, ["top"] = w.Top, ["width"] = w.Width, ["height"] = w.Height }
            : new JsonObject { ["left"] = w.Left, ["top"] = w.Top, ["width"] = w.Width, ["height"] = w.Height };
        await _pipe.SendAsync("Browser.setWindowBounds", new JsonObject { ["windowId"] = _windowId, ["bounds"] = bounds });
        _appliedWindow = w;
        _appliedHidden = hidden;
    }

    /// <summary>A fresh picture of the page about once a second while it shows.</summary>
    private async Task PictureLoopAsync()
    {
        while (!_disposed)
        {
            try
            {
                if (Visible) await CapturePictureAsync();
                await Task.Delay(1000, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException or JsonException or FormatException)
            {
                if (_disposed || _pipe is null || _pipe.HasExited) return;
            }
        }
    }

    private async Task CapturePictureAsync()
    {
        var shot = await Send("Page.captureScreenshot", new JsonObject { ["format"] = "png" });
        if (shot.ValueKind != JsonValueKind.Object || shot.GetProperty("data").GetString() is not { } data) return;
        using var texture = Texture2D.Decode(Convert.FromBase64String(data), out _);
        if (texture is null) return;
        Picture = (texture.Width, texture.Height, texture.GetPixels32());
    }

    private void OnEvent(string method, JsonElement p, string? session)
    {
        if (session != _session || _disposed || !_navigated) return;
        switch (method)
        {
            case "Page.frameNavigated" when p.TryGetProperty("frame", out var frame) && !frame.TryGetProperty("parentId", out _):
                var url = frame.GetProperty("url").GetString() ?? "";
                if (frame.TryGetProperty("urlFragment", out var fragment)) url += fragment.GetString();
                // The browser's own pages (its start page, error pages) are not the app's.
                if (url.StartsWith("chrome", StringComparison.Ordinal) || url.StartsWith("about:", StringComparison.Ordinal)) return;
                _url = url;
                Post(_events.Started, url);
                break;
            case "Page.loadEventFired":
                // The app hears of the load once the view has a picture of the page, so what the user
                // sees and what a screenshot shows agree.
                var cargada = _url;
                Enqueue(async () =>
                {
                    try
                    {
                        await CapturePictureAsync();
                    }
                    catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException or FormatException)
                    {
                        _backend.Log.Info("Vista web: sin imagen de la página: " + e.Message);
                    }
                    Post(_events.Loaded, cargada);
                });
                break;
            case "Runtime.bindingCalled" when p.GetProperty("name").GetString() == Binding:
                var payload = p.GetProperty("payload").GetString() ?? "";
                Post(_events.Message, payload.Length <= MaxMessage ? payload : payload[..MaxMessage]);
                break;
            case "Inspector.targetCrashed":
                Post(_events.Error, "la página dejó de funcionar");
                break;
        }
    }

    private Task<JsonElement> Send(string method, JsonObject? parameters = null) =>
        _pipe is null ? Task.FromResult(default(JsonElement)) : _pipe.SendAsync(method, parameters, _session);

    /// <summary>Runs <paramref name="work"/> after everything asked before it; a failure ends up as the page's error.</summary>
    private void Enqueue(Func<Task> work)
    {
        lock (_gate)
        {
            _queue = _queue.ContinueWith(async _ =>
            {
                if (_disposed) return;
                try
                {
                    await work();
                }
                catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException or JsonException
                                              or KeyNotFoundException or System.ComponentModel.Win32Exception or OperationCanceledException)
                {
                    if (!_disposed) Fail("La vista web falló: " + e.Message);
                }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    private void Fail(string reason)
    {
        _backend.Log.Warning(reason);
        Post(_events.Error, reason);
    }

    private void Post(Action<string>? handler, string text)
    {
        if (handler is null) return;
        _backend.MainThread.Post(() =>
        {
            if (!_disposed) handler(text);
        });
    }

    private static string Ultima(string stderr)
    {
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines.Length == 0 ? "" : lines[^1].Trim();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        _backend.Forget(this);
        var pipe = _pipe;
        var profile = _profile;
        // Closing waits for the browser to end; the main thread does not.
        Task pending;
        lock (_gate) pending = _queue;
        _ = Task.Run(() =>
        {
            pending.Wait(TimeSpan.FromSeconds(5));
            pipe ??= _pipe;
            pipe?.Dispose();
            profile ??= _profile;
            try
            {
                profile?.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        });
    }

    /// <summary>Closes at once and waits, for the end of the program.</summary>
    public void DisposeNow()
    {
        _disposed = true;
        _backend.Forget(this);
        _stop.Cancel();
        _pipe?.Dispose();
        try
        {
            _profile?.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
