/*
 * Keeps typed preferences in a dictionary that the constructor fills from disk, so the getters
 * never touch the file. Setters and deletions change the dictionary and then call Changed, which
 * marks the store dirty and either saves at once or posts one shared callback to the queue. Save
 * takes a serialised snapshot under the lock and writes it after releasing the lock. Dispose
 * performs a last save, so changes still waiting for a drain are attempted then.
 */
using System.Globalization;
using System.Text.Json;
using Zentrova.Engine.Logging;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Storage;

namespace Zentrova.Engine.Preferences;

/// <summary>
/// The key-value preference store: string, integer and float values under text keys, kept in one JSON
/// file in the data folder. Every write replaces the file atomically (temp file, flush, rename), so a
/// crash or a full disk leaves the previous store intact. Changes are written at the start of the next
/// frame (or at once without a main-thread queue) and on <see cref="Save"/>. A damaged file is logged
/// and moved aside under a ".corrupt" name instead of being overwritten.
/// </summary>
public sealed class Preferences : IDisposable
{
    private enum Kind { String, Int, Float }

    /// <summary>
    /// Only the field matching Kind carries data; the others stay null or zero, so record equality
    /// can tell whether a write changes anything.
    /// </summary>
    private readonly record struct Value(Kind Kind, string? Text, int Int, float Float);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards _values, _dirty and _flushQueued once the constructor has finished; file writes
    /// happen outside it.
    /// </summary>
    private readonly object _gate = new();
    private readonly EngineLog _log;
    private readonly MainThreadQueue? _flushQueue;
    /// <summary>
    /// True while memory holds changes that have not been handed to a write, or whose write failed.
    /// </summary>
    private bool _dirty;
    /// <summary>
    /// True from the moment a flush callback is claimed until that callback starts, so further
    /// changes do not post another.
    /// </summary>
    private bool _flushQueued;

    /// <param name="filePath">The store file.</param>
    /// <param name="log">Receives reports about damaged files and failed writes.</param>
    /// <param name="flushQueue">When given, changes of one frame are written together on the next drain.</param>
    public Preferences(string filePath, EngineLog log, MainThreadQueue? flushQueue = null)
    {
        // Resolved to an absolute path once, so a later change of the working directory does not
        // redirect saves. Load needs it set first.
        FilePath = Path.GetFullPath(filePath);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _flushQueue = flushQueue;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>The text under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or not text.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;
    }

    /// <summary>
    /// Kinds are not converted: after SetFloat("a", 3) this returns the default for "a", not 3.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Value(Kind.String, value, 0, 0));
    }

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, null, value, 0));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, null, 0, value));

    /// <summary>
    /// Removing an absent key returns before Changed, so it causes no write.
    /// </summary>
    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
        }
        Changed();
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
        }
        Changed();
    }

    /// <summary>
    /// Returns a copy taken under the lock, so a caller can delete keys while looping over it. The
    /// order is not guaranteed.
    /// </summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate) return _values.Keys.ToList();
        }
    }

    /// <summary>Writes pending changes now. Returns false (and logs why) when the file could not be written.</summary>
    public bool Save()
    {
        byte[] data;
        lock (_gate)
        {
            if (!_dirty) return true;
            data = Serialize();
            // Cleared together with the snapshot and before the write, so a change arriving during
            // the write marks the store dirty again instead of being lost.
            _dirty = false;
        }
        try
        {
            FileStore.WriteAllBytesAtomic(FilePath, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The snapshot did not reach the disk, so the next Save must try again even if no
            // value changes meanwhile.
            lock (_gate) _dirty = true;
            _log.Error($"Preferences could not be saved to {FilePath}: {e.Message}. The previous file is unchanged; the values stay in memory.");
            return false;
        }
    }

    public void Dispose() => Save();

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Storing an equal value of the same kind is a no-op, so repeated setters do not
            // rewrite the file. The same number under another kind does count as a change.
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
        }
        Changed();
    }

    /// <summary>
    /// Must be called after the lock around the edit is released, because without a queue it goes
    /// straight on to write the file.
    /// </summary>
    private void Changed()
    {
        lock (_gate)
        {
            _dirty = true;
            if (_flushQueue is not null)
            {
                // Three changes before the next drain post one callback, and its single Save
                // writes them all.
                if (_flushQueued) return;
                _flushQueued = true;
            }
        }
        if (_flushQueue is null)
        {
            Save();
            return;
        }
        _flushQueue.Post(() =>
        {
            // Reset before saving, so a change made while the file is being written posts a new
            // flush.
            lock (_gate) _flushQueued = false;
            Save();
        });
    }

    /// <summary>
    /// The caller must hold _gate, since this walks _values. Each entry becomes an object whose
    /// property name records the kind, such as "volume": { "float": 0.5 }, which is how
    /// TryReadEntry restores the type. Ordinal sorting makes the output independent of insertion
    /// order.
    /// </summary>
    private byte[] Serialize()
    {
        var stream = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before the stream is turned into
        // an array, or the end of the JSON would be missing.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions
        {
            Indented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case Kind.String: writer.WriteString("string", value.Text); break;
                    case Kind.Int: writer.WriteNumber("int", value.Int); break;
                    default: writer.WriteNumber("float", value.Float); break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Runs only from the constructor, so it takes no lock. It leaves _dirty false, so loading
    /// alone never causes a write.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences file {FilePath} cannot be read: {e.Message}. Starting without stored preferences; the file is left in place.");
            return;
        }

        var skipped = new List<string>();
        try
        {
            using var document = JsonDocument.Parse(data);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the store is not a JSON object");
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                // Assigning through the indexer means that the last readable entry wins when a key
                // appears twice in the file.
                if (TryReadEntry(entry.Value, out var value)) _values[entry.Name] = value;
                else skipped.Add(entry.Name);
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            var aside = SetAside();
            _log.Error($"Preferences file {FilePath} is damaged ({e.Message}). " +
                       (aside is null ? "It could not be moved aside; " : $"It was moved to {aside}; ") +
                       "starting with empty preferences.");
            return;
        }

        if (skipped.Count > 0)
        {
            // Copied rather than moved, because the readable entries stay in use. The next save
            // rewrites the store from memory, without the skipped ones, so the copy is what
            // preserves them.
            var copy = CopyAside();
            _log.Warning($"Preferences file {FilePath}: unreadable entries skipped ({string.Join(", ", skipped)}); " +
                         (copy is null ? "a copy could not be kept." : $"the original is kept as {copy}."));
        }
    }

    /// <summary>
    /// The first property with a known name and a fitting value decides the kind; unknown names are
    /// passed over. A number too large for the kind, such as "int": 5000000000, does not match, and
    /// the entry is reported as unreadable if nothing else fits.
    /// </summary>
    private static bool TryReadEntry(JsonElement element, out Value value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                case "string" when property.Value.ValueKind == JsonValueKind.String:
                    value = new Value(Kind.String, property.Value.GetString(), 0, 0);
                    return true;
                case "int" when property.Value.TryGetInt32(out var i):
                    value = new Value(Kind.Int, null, i, 0);
                    return true;
                case "float" when property.Value.ValueKind == JsonValueKind.Number:
                    // Parsed with the invariant culture because JSON always uses a point as
                    // decimal separator, whatever the system's language.
                    value = new Value(Kind.Float, null, 0, float.Parse(property.Value.GetRawText(), CultureInfo.InvariantCulture));
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The random suffix separates files set aside within the same second; File.Move and File.Copy,
    /// as called here, refuse to replace an existing file.
    /// </summary>
    private string AsideName() =>
        $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid().ToString("N")[..6]}";

    /// <summary>
    /// Returns the new path, or null when the move fails, so that loading can go on and the log can
    /// say which happened.
    /// </summary>
    private string? SetAside()
    {
        try
        {
            var aside = AsideName();
            File.Move(FilePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private string? CopyAside()
    {
        try
        {
            var aside = AsideName();
            File.Copy(FilePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
