/*
 * Runs a browser as a child process and exchanges zero-terminated JSON messages with it. SendAsync
 * numbers a command, registers a waiting entry under that number and writes the message; a
 * background thread in ReadLoop cuts the incoming bytes into messages, and Dispatch either
 * completes the entry with the same number or raises Event. Callers and the reader thread meet in
 * the table of waiting commands and the closed flag. When the browser's output ends, the reader
 * fails the commands still waiting and raises Closed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zentrova.Desktop.WebView;

/// <summary>
/// The DevTools protocol over the browser's private pipe (--remote-debugging-pipe): JSON messages,
/// each ended by a zero byte, commands on the browser's descriptor 3 and answers and events on 4. No
/// port is opened, so no other program on the machine can drive the browser.
/// </summary>
internal sealed class DevToolsPipe : IDisposable
{
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly Stream _commands;
    /// <summary>
    /// Commands awaiting an answer, by id. Dispatch and ReadLoop only complete entries; SendAsync
    /// removes its own.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    /// <summary>
    /// Keeps a message and its zero byte together, since bytes from two concurrent callers would
    /// otherwise mix into unreadable JSON.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly Thread _reader;
    private int _nextId;
    private volatile bool _closed;

    /// <summary>An event: method, parameters and the session it belongs to (null: the browser).</summary>
    public event Action<string, JsonElement, string?>? Event;

    /// <summary>The browser went away (exit or broken pipe), with its last words on stderr.</summary>
    public event Action<string>? Closed;

    private readonly StringBuilder _stderr = new();

    private DevToolsPipe(Process process)
    {
        _process = process;
        _commands = process.StandardInput.BaseStream;
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "devtools-pipe" };
        _reader.Start();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_stderr)
            {
                // The length is tested before appending, so the earliest output is kept and the
                // last line added may pass 4000 characters.
                if (_stderr.Length < 4000) _stderr.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();
    }

    public int ProcessId => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Starts <paramref name="browser"/> with <paramref name="arguments"/> and the pipe on its descriptors 3
    /// and 4. A fixed /bin/sh line moves the standard streams there; the arguments reach the browser as
    /// positional parameters and are never parsed by the shell.
    /// </summary>
    public static DevToolsPipe Start(string browser, IEnumerable<string> arguments, IDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-c");
        // $0 is the browser and "$@" the remaining arguments. Redirections apply left to right, so
        // 3 and 4 must copy the pipes before 0 and 1 are pointed at /dev/null. Stderr stays
        // redirected for the error text, and exec replaces the shell, so ProcessId is the
        // browser's own.
        start.ArgumentList.Add("exec \"$0\" \"$@\" 3<&0 4>&1 0</dev/null 1>/dev/null");
        start.ArgumentList.Add(browser);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        var process = Process.Start(start) ?? throw new InvalidOperationException("the browser did not start");
        return new DevToolsPipe(process);
    }

    /// <summary>Sends a command and gives its result; the protocol's error becomes an exception.</summary>
    public async Task<JsonElement> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null)
    {
        if (_closed) throw new IOException("the browser is closed");
        var id = Interlocked.Increment(ref _nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (sessionId is not null) message["sessionId"] = sessionId;
        // Without this option the awaiting code could run inside TrySetResult on the reader thread
        // and hold up later messages.
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before writing, because the answer can arrive before the write returns.
        _pending[id] = answer;
        var bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await _commands.WriteAsync(bytes).ConfigureAwait(false);
            _commands.WriteByte(0);
            await _commands.FlushAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            _pending.TryRemove(id, out _);
            throw new IOException("the browser is closed", e);
        }
        finally
        {
            _writeGate.Release();
        }
        // The clock starts once the message is written, so time spent queuing for the write gate
        // does not count.
        using var timeout = new CancellationTokenSource(CommandTimeout);
        await using var registro = timeout.Token.Register(() => answer.TrySetException(new TimeoutException(method + " had no answer")));
        try
        {
            return await answer.Task.ConfigureAwait(false);
        }
        finally
        {
            _pending.TryRemove(id, out _);
        }
    }

    private void ReadLoop()
    {
        var stream = _process.StandardOutput.BaseStream;
        var buffer = new byte[64 * 1024];
        // Holds an unfinished message between reads. If a read brings "abc", a zero and "de" (n =
        // 6), "abc" is dispatched at i = 3, start becomes 4, and the two bytes "de" wait here for
        // the next read.
        var message = new MemoryStream();
        try
        {
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                var start = 0;
                for (var i = 0; i < n; i++)
                {
                    if (buffer[i] != 0) continue;
                    message.Write(buffer, start, i - start);
                    Dispatch(message.ToArray());
                    message.SetLength(0);
                    start = i + 1;
                }
                message.Write(buffer, start, n - start);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        // Set before the waiting commands fail, so a caller that retries on that exception is
        // refused at once.
        _closed = true;
        foreach (var p in _pending.Values) p.TrySetException(new IOException("the browser is closed"));
        string last;
        lock (_stderr) last = _stderr.ToString().Trim();
        // Runs on the reader thread, also after an ordinary close through Dispose, so subscribers
        // must tell the two apart.
        Closed?.Invoke(last);
    }

    private void Dispatch(byte[] json)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json);
            // The clone outlives the document, which is disposed on leaving this block.
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return;
        }
        if (root.TryGetProperty("id", out var idElement) && idElement.TryGetInt32(out var id))
        {
            // An answer arriving after its command timed out finds no entry and is dropped.
            if (!_pending.TryGetValue(id, out var answer)) return;
            if (root.TryGetProperty("error", out var error))
                answer.TrySetException(new InvalidOperationException(error.TryGetProperty("message", out var m) ? m.GetString() : error.ToString()));
            else
                answer.TrySetResult(root.TryGetProperty("result", out var result) ? result : default);
            return;
        }
        if (!root.TryGetProperty("method", out var method)) return;
        var parameters = root.TryGetProperty("params", out var p) ? p : default;
        var session = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
        // Handlers run on the reader thread: one that blocks waiting for a command's answer would
        // stop that answer from being read.
        Event?.Invoke(method.GetString() ?? "", parameters, session);
    }

    /// <summary>Asks the browser to close, and ends it if it does not within a few seconds.</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try
            {
                // Wait wraps a failed command in AggregateException, ignored because the exit
                // check below decides what happens next.
                if (!_closed) SendAsync("Browser.close").Wait(TimeSpan.FromSeconds(2));
            }
            catch (AggregateException)
            {
            }
            if (!_process.WaitForExit(3000))
            {
                try
                {
                    // The whole tree is ended because Chromium runs helper processes; the
                    // exception covers a browser that exits just before the call.
                    _process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                }
            }
        }
        _process.Dispose();
        _writeGate.Dispose();
    }
}
