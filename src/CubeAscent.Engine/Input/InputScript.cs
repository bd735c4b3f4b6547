/*
 * Turns a JSON script into a list of input events sorted by frame, and turns events back into such
 * a script. Load reads a file up to a size limit and hands its bytes to Parse, which drops a
 * byte-order mark, checks the encoding and walks the list token by token. Each object goes through
 * ReadEvent, which gathers its fields, checks how they combine and builds one event, with gamepad
 * events passed on to PadEvent. Bad content is refused through Fail, so the message carries the
 * script's name and a line number. The class keeps no state between calls; the line counter
 * belongs to one parse.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace CubeAscent.Engine;

/// <summary>
/// Reads a headless input script: a JSON list of events stamped with the frame they happen in.
/// <code>
/// [
///   {"frame": 30, "pointer": "down", "x": 540, "y": 400},
///   {"frame": 31, "pointer": "move", "x": 540, "y": 300},
///   {"frame": 40, "pointer": "up"},
///   {"frame": 5, "touch": "began", "id": 1, "x": 100, "y": 900},
///   {"frame": 5, "tilt": 0.5},
///   {"frame": 9, "key": "back"},
///   {"frame": 10, "key": "enter", "state": "down"},
///   {"frame": 12, "key": "enter", "state": "up"},
///   {"frame": 14, "pad": "button", "button": "a", "state": "down"},
///   {"frame": 14, "pad": "axis", "axis": "left_x", "value": -0.5}
/// ]
/// </code>
/// Pointer kinds: down, move, up. Touch phases: began, moved, stationary, ended, canceled (with "id").
/// Positions are screen pixels from the bottom left; "up", "ended" and "canceled" may leave them out.
/// Keys are <see cref="InputNames.Keys"/> names with a state (down or up); "back" alone is the back key
/// pressed in that frame. Gamepad buttons and axes are <see cref="InputNames.PadButtons"/> and
/// <see cref="InputNames.PadAxes"/>; an axis holds its value until the next event for it.
/// Events of one frame apply in file order. Anything else is refused with the line it is on.
/// </summary>
public static class InputScript
{
    /// <summary>The largest script read (far past any route: a route of every frame of an hour is a few MiB).</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>
    /// The path doubles as the script's name in messages. A missing file, a folder and a refused
    /// access all surface as InputScriptException, so a caller has one type to catch.
    /// </summary>
    public static IReadOnlyList<InputEvent> Load(string path)
    {
        byte[] bytes;
        try
        {
            // The exception for an oversized file is thrown inside the try, but it is neither an
            // IOException nor an UnauthorizedAccessException, so the filter below lets it through
            // unchanged. The shift turns bytes into MiB: 16 << 20 shifted back gives 16.
            bytes = ReadBounded(path, MaxBytes) ?? throw new InputScriptException($"input script {path}: larger than {MaxBytes >> 20} MiB, too large to be an input script");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"input script {path}: cannot be read ({e.Message})");
        }
        return Parse(bytes, path);
    }

    /// <summary>Whether a script file is there to load.</summary>
    public static bool Exists(string path) => File.Exists(path);

    /// <summary>
    /// The file's bytes, or null when it holds more than <paramref name="limit"/> (read no further: a device
    /// such as /dev/zero never ends, and its reported length is 0).
    /// </summary>
    public static byte[]? ReadBounded(string path, int limit)
    {
        // Tested before opening so that the message says plainly what is wrong; Load puts this
        // text in its brackets as the reason.
        if (Directory.Exists(path)) throw new IOException("it is a folder");
        // Sharing for read and write lets the script be opened while another program has it open
        // for writing. A buffer size of 1 turns off the stream's own buffering, since the chunk
        // below already does that work.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = file.Read(chunk, 0, chunk.Length)) > 0)
        {
            // Tested before the write, so the buffer never grows past the limit. A file of exactly
            // the limit is accepted; one byte more gives null.
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Goes through bytes so that text and files share one parser. A lone surrogate in the string
    /// is encoded as U+FFFD, so text that comes this way passes the UTF-8 check.
    /// </summary>
    public static IReadOnlyList<InputEvent> Parse(string json, string name = "input") => Parse(Encoding.UTF8.GetBytes(json), name);

    /// <summary>
    /// Events as an input script, one event a line, as the routes are written. Numbers are written exactly
    /// (read back they are the same floats), or to three decimals when <paramref name="rounded"/>.
    /// </summary>
    public static string Format(IEnumerable<InputEvent> events, bool rounded = false)
    {
        var sb = new StringBuilder("[\n");
        var first = true;
        foreach (var e in events)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  ").Append(Line(e, rounded));
        }
        // Separators are written before each event except the first, so no comma trails the last
        // one. With no events the flag is still true and the result is "[\n]\n", which parses back
        // to an empty list.
        return sb.Append(first ? "]\n" : "\n]\n").ToString();
    }

    /// <summary>
    /// Names go into the JSON unescaped, which holds for InputNames names because they are only
    /// letters, digits and underscores. The event's own Line is not written; parsing the text again
    /// assigns new ones.
    /// </summary>
    static string Line(InputEvent e, bool rounded)
    {
        // The invariant culture keeps the decimal point a point, as JSON demands. Rounded, 0.12345
        // becomes 0.123 and 2 stays 2.
        string N(float v) => v.ToString(rounded ? "0.###" : "R", CultureInfo.InvariantCulture);
        var frame = e.Frame.ToString(CultureInfo.InvariantCulture);
        var at = e.Position is { } p ? $", \"x\": {N(p.X)}, \"y\": {N(p.Y)}" : "";
        // Worked out for every kind, but only the key and gamepad button arms write it.
        var state = e.Kind is InputEventKind.KeyDown or InputEventKind.PadButtonDown ? "down" : "up";
        // A cancelled touch is written without its position even if it has one, because applying
        // it uses only the id. A new event kind needs an arm here and matching fields in
        // ReadEvent, or formatting throws.
        return e.Kind switch
        {
            InputEventKind.PointerDown => $"{{ \"frame\": {frame}, \"pointer\": \"down\"{at} }}",
            InputEventKind.PointerMove => $"{{ \"frame\": {frame}, \"pointer\": \"move\"{at} }}",
            InputEventKind.PointerUp => $"{{ \"frame\": {frame}, \"pointer\": \"up\"{at} }}",
            InputEventKind.TouchBegan => $"{{ \"frame\": {frame}, \"touch\": \"began\", \"id\": {e.TouchId}{at} }}",
            InputEventKind.TouchMoved => $"{{ \"frame\": {frame}, \"touch\": \"moved\", \"id\": {e.TouchId}{at} }}",
            InputEventKind.TouchStationary => $"{{ \"frame\": {frame}, \"touch\": \"stationary\", \"id\": {e.TouchId}{at} }}",
            InputEventKind.TouchEnded => $"{{ \"frame\": {frame}, \"touch\": \"ended\", \"id\": {e.TouchId}{at} }}",
            InputEventKind.TouchCanceled => $"{{ \"frame\": {frame}, \"touch\": \"canceled\", \"id\": {e.TouchId} }}",
            InputEventKind.Tilt => $"{{ \"frame\": {frame}, \"tilt\": {N(e.Tilt)} }}",
            InputEventKind.Back => $"{{ \"frame\": {frame}, \"key\": \"back\" }}",
            InputEventKind.KeyDown or InputEventKind.KeyUp => $"{{ \"frame\": {frame}, \"key\": \"{e.Name}\", \"state\": \"{state}\" }}",
            InputEventKind.PadButtonDown or InputEventKind.PadButtonUp => $"{{ \"frame\": {frame}, \"pad\": \"button\", \"button\": \"{e.Name}\", \"state\": \"{state}\" }}",
            InputEventKind.PadAxis => $"{{ \"frame\": {frame}, \"pad\": \"axis\", \"axis\": \"{e.Name}\", \"value\": {N(e.Value)} }}",
            InputEventKind.Focus => $"{{ \"frame\": {frame}, \"focus\": \"{(e.Value != 0 ? "back" : "lost")}\" }}",
            _ => throw new ArgumentOutOfRangeException(nameof(e), e.Kind, "unknown event kind"),
        };
    }

    /// <summary>
    /// The name is used only in messages. Dropping the mark makes a copy, so the caller's array is
    /// left as it was, and byte numbers in messages count from after the mark.
    /// </summary>
    public static IReadOnlyList<InputEvent> Parse(byte[] utf8, string name)
    {
        // a byte-order mark is taken as level files take it
        if (utf8.AsSpan().StartsWith(Utf8Bom)) utf8 = utf8[3..];
        // Checked before the JSON is read, so a stray byte is reported by its place and value and
        // not as some later decoding error.
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            var bad = FirstInvalidByte(utf8);
            throw Fail(name, new LineCounter(utf8).At(bad), $"not UTF-8 text (byte {bad + 1} is 0x{utf8[bad]:X2}); an input script is JSON written as UTF-8");
        }
        try
        {
            return ParseText(utf8, name);
        }
        catch (Exception e) when (e is not InputScriptException)
        {
            // whatever the reader meets that the checks above did not foresee is still one line, never a trace
            throw new InputScriptException($"input script {name}: not a valid input script ({e.GetType().Name}: {FirstSentence(e.Message)})");
        }
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Called only once the text is known to be invalid. It decodes one character at a time and
    /// returns the zero-based start of the first that fails: for 41 C3 A9 FF it steps 0, 1, 3 and
    /// returns 3, which the message shows as byte 4.
    /// </summary>
    static int FirstInvalidByte(byte[] utf8)
    {
        for (var i = 0; i < utf8.Length;)
        {
            var status = System.Text.Rune.DecodeFromUtf8(utf8.AsSpan(i), out _, out var used);
            // A sequence cut off by the end of the data gives NeedMoreData, which is not Done
            // either, so it counts as invalid too.
            if (status != System.Buffers.OperationStatus.Done) return i;
            i += used;
        }
        // Reached only if the whole array decodes, which the caller has already ruled out.
        return 0;
    }

    static IReadOnlyList<InputEvent> ParseText(byte[] utf8, string name)
    {
        var events = new List<InputEvent>();
        // One counter serves the whole parse: the offsets asked for grow with the reader, so the
        // newlines are counted once and not again for every event.
        var lines = new LineCounter(utf8);
        // Comments and trailing commas are let through, so a script may be a little looser than
        // strict JSON.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
                throw Fail(name, lines.At(reader.TokenStartIndex), "the script must be a JSON list of events: [ {...}, ... ]");
            while (true)
            {
                if (!reader.Read()) throw Fail(name, lines.At(utf8.Length), "the list is not closed with ]");
                if (reader.TokenType == JsonTokenType.EndArray) break;
                // Taken before ParseValue moves the reader to the object's end, so an event spread
                // over several lines is reported at its opening brace.
                var line = lines.At(reader.TokenStartIndex);
                if (reader.TokenType != JsonTokenType.StartObject)
                    throw Fail(name, line, "each event must be an object like {\"frame\": 30, \"pointer\": \"down\", \"x\": 540, \"y\": 400}");
                // ParseValue consumes the whole object and leaves the reader on its closing brace,
                // so the next Read finds the next event or the end of the list. The document is
                // disposed each round, so ReadEvent must copy out what it keeps.
                using var doc = JsonDocument.ParseValue(ref reader);
                events.Add(ReadEvent(doc.RootElement, name, line));
            }
            // Only white space and comments may remain after the closing bracket.
            if (reader.Read()) throw Fail(name, lines.At(reader.TokenStartIndex), "nothing may follow the list");
        }
        catch (JsonException e)
        {
            throw Fail(name, (int)(e.LineNumber ?? 0) + 1, "not valid JSON: " + FirstSentence(e.Message));
        }
        // a stable sort: events of the same frame keep their file order
        return events.OrderBy(e => e.Frame).ToList();
    }

    /// <summary>
    /// Works in two passes: first the fields are collected in whatever order they come, then their
    /// combination is checked. A field given twice keeps its last value. The order of the checks
    /// below matters, since later ones rely on what earlier ones have refused.
    /// </summary>
    static InputEvent ReadEvent(JsonElement e, string name, int line)
    {
        // Nullable locals keep "not given" apart from a real 0, which is a valid frame, id,
        // coordinate, tilt and axis value.
        long? frame = null;
        string? pointer = null, touch = null, key = null, state = null, pad = null, button = null, axis = null, focus = null;
        float? tilt = null, x = null, y = null, value = null;
        int? id = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "frame":
                    // The kind is tested first because TryGetInt64 throws on a value that is not a
                    // number. It returns false for fractions such as 1.5 and for numbers beyond a
                    // long.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out var f) || f < 0)
                        throw Fail(name, line, $"\"frame\" must be a whole number 0 or more, not {Excerpt(p.Value)}");
                    frame = f;
                    break;
                case "pointer": pointer = Text(p, name, line); break;
                case "touch": touch = Text(p, name, line); break;
                case "key": key = Text(p, name, line); break;
                case "state": state = Text(p, name, line); break;
                case "pad": pad = Text(p, name, line); break;
                case "button": button = Text(p, name, line); break;
                case "axis": axis = Text(p, name, line); break;
                case "focus": focus = Text(p, name, line); break;
                case "value": value = Number(p, name, line); break;
                case "tilt": tilt = Number(p, name, line); break;
                case "x": x = Number(p, name, line); break;
                case "y": y = Number(p, name, line); break;
                case "id":
                    // Negative ids are allowed; the number only has to be whole and fit an int.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var i))
                        throw Fail(name, line, $"\"id\" must be a whole number, not {Excerpt(p.Value)}");
                    id = i;
                    break;
                default:
                    throw Fail(name, line, $"unknown field \"{Excerpt(p.Name)}\" (known: frame, pointer, touch, id, x, y, tilt, key, state, pad, button, axis, value, focus)");
            }
        }
        if (frame is null) throw Fail(name, line, "the event has no \"frame\"");
        // Counts the fields that name a kind of event. A frame with both "pointer" and "tilt"
        // counts 2 and one with neither nor any other counts 0; both are refused. Past this check,
        // ruling out five kinds proves the sixth.
        var kinds = (pointer is null ? 0 : 1) + (touch is null ? 0 : 1) + (key is null ? 0 : 1) + (tilt is null ? 0 : 1) + (pad is null ? 0 : 1) + (focus is null ? 0 : 1);
        if (kinds != 1) throw Fail(name, line, "an event needs exactly one of \"pointer\", \"touch\", \"tilt\", \"key\", \"pad\" or \"focus\"");
        // This also refuses a state on a gamepad axis event, so PadEvent need not test for it
        // there.
        if (state is not null && key is null && pad != "button") throw Fail(name, line, "\"state\" belongs to key and gamepad button events");
        if ((button is not null || axis is not null || value is not null) && pad is null)
            throw Fail(name, line, "\"button\", \"axis\" and \"value\" belong to gamepad events");
        // True when just one of the two is missing. After this, a given x implies a given y, which
        // the next line relies on.
        if (x is null != y is null) throw Fail(name, line, "give both \"x\" and \"y\", or neither");
        Vector2? position = x is null ? null : new Vector2(x.Value, y!.Value);

        if (pointer is not null)
        {
            var kind = pointer switch
            {
                "down" => InputEventKind.PointerDown,
                "move" => InputEventKind.PointerMove,
                "up" => InputEventKind.PointerUp,
                _ => throw Fail(name, line, $"unknown pointer event \"{Excerpt(pointer)}\" (known: down, move, up)"),
            };
            // Only "up" may omit the position; applying it then releases the pointer where it
            // already is.
            if (kind != InputEventKind.PointerUp && position is null) throw Fail(name, line, $"pointer \"{Excerpt(pointer)}\" needs \"x\" and \"y\"");
            if (id is not null) throw Fail(name, line, "\"id\" belongs to touch events");
            return new InputEvent(frame.Value, kind, position, Line: line);
        }
        if (touch is not null)
        {
            // Both spellings of cancelled are read, while Format writes the one with a single l.
            var kind = touch switch
            {
                "began" => InputEventKind.TouchBegan,
                "moved" => InputEventKind.TouchMoved,
                "stationary" => InputEventKind.TouchStationary,
                "ended" => InputEventKind.TouchEnded,
                "canceled" or "cancelled" => InputEventKind.TouchCanceled,
                _ => throw Fail(name, line, $"unknown touch phase \"{Excerpt(touch)}\" (known: began, moved, stationary, ended, canceled)"),
            };
            if (id is null) throw Fail(name, line, $"touch \"{Excerpt(touch)}\" needs an \"id\"");
            // A stationary, ended or cancelled touch may come without a position; an ended one
            // then keeps its last place.
            if (kind is InputEventKind.TouchBegan or InputEventKind.TouchMoved && position is null)
                throw Fail(name, line, $"touch \"{Excerpt(touch)}\" needs \"x\" and \"y\"");
            return new InputEvent(frame.Value, kind, position, id.Value, Line: line);
        }
        // Pointer and touch events have returned by now, so a position or id still present sits on
        // an event that cannot use it.
        if (position is not null || id is not null) throw Fail(name, line, "\"x\", \"y\" and \"id\" belong to pointer and touch events");
        if (tilt is not null)
        {
            // Both ends are allowed. InputState would clamp a value outside the range, but a
            // script is told about it instead.
            if (tilt < -1 || tilt > 1) throw Fail(name, line, $"\"tilt\" must lie between -1 and 1, not {tilt.Value.ToString(CultureInfo.InvariantCulture)}");
            return new InputEvent(frame.Value, InputEventKind.Tilt, Tilt: tilt.Value, Line: line);
        }
        if (pad is not null) return PadEvent(frame.Value, pad, button, axis, value, state, name, line);
        if (focus is not null)
        {
            // Focus travels in the event's Value: 0 for lost, 1 for back, which ApplyTo turns into
            // a bool.
            return focus switch
            {
                "lost" => new InputEvent(frame.Value, InputEventKind.Focus, Line: line, Value: 0),
                "back" => new InputEvent(frame.Value, InputEventKind.Focus, Line: line, Value: 1),
                _ => throw Fail(name, line, $"unknown focus \"{Excerpt(focus)}\" (known: lost, back)"),
            };
        }
        // "back" is not among InputNames.Keys, so it must be caught before the lookup below. Given
        // with a state, it falls through and is refused there.
        if (key == "back" && state is null) return new InputEvent(frame.Value, InputEventKind.Back, Line: line);
        // The key cannot be null here: exactly one kind was given and the other five have
        // returned.
        if (!InputNames.IsKey(key!))
            throw Fail(name, line, $"unknown key \"{Excerpt(key!)}\" (known: back, or a key name such as enter, space, escape, up, a, 1, f1, left_shift; the README lists them)");
        return new InputEvent(frame.Value, UpOrDown(state, InputEventKind.KeyDown, InputEventKind.KeyUp, $"key \"{key}\"", name, line), Line: line, Name: key);
    }

    /// <summary>
    /// Expects ReadEvent to have refused positions and ids already. It checks that the fields fit
    /// the button or axis form, then that the name is known, then the state or the range.
    /// </summary>
    static InputEvent PadEvent(long frame, string pad, string? button, string? axis, float? value, string? state, string name, int line)
    {
        if (pad == "button")
        {
            if (axis is not null || value is not null) throw Fail(name, line, "a gamepad button event has a \"button\" and a \"state\", no \"axis\" or \"value\"");
            if (button is null) throw Fail(name, line, "pad \"button\" needs a \"button\"");
            if (!InputNames.IsPadButton(button))
                throw Fail(name, line, $"unknown gamepad button \"{Excerpt(button)}\" (known: {string.Join(", ", InputNames.PadButtons)})");
            return new InputEvent(frame, UpOrDown(state, InputEventKind.PadButtonDown, InputEventKind.PadButtonUp, $"button \"{button}\"", name, line), Line: line, Name: button);
        }
        if (pad == "axis")
        {
            if (button is not null) throw Fail(name, line, "a gamepad axis event has an \"axis\" and a \"value\", no \"button\"");
            if (axis is null || value is null) throw Fail(name, line, "pad \"axis\" needs an \"axis\" and a \"value\"");
            if (!InputNames.IsPadAxis(axis))
                throw Fail(name, line, $"unknown gamepad axis \"{Excerpt(axis)}\" (known: {string.Join(", ", InputNames.PadAxes)})");
            // Axes whose name ends in "trigger" rest at 0 and others run from -1, the same rule as
            // InputState.SetPadAxis. So -0.5 is accepted for left_x and refused for left_trigger.
            var low = axis.EndsWith("trigger", StringComparison.Ordinal) ? 0 : -1;
            if (value < low || value > 1)
                throw Fail(name, line, $"\"value\" of axis \"{axis}\" must lie between {low} and 1, not {value.Value.ToString(CultureInfo.InvariantCulture)}");
            return new InputEvent(frame, InputEventKind.PadAxis, Line: line, Name: axis, Value: value.Value);
        }
        throw Fail(name, line, $"unknown gamepad event \"{Excerpt(pad)}\" (known: button, axis)");
    }

    /// <summary>
    /// A null state means the field was absent. The match is exact, so "Down" is refused; "what"
    /// only names the key or button in the message.
    /// </summary>
    static InputEventKind UpOrDown(string? state, InputEventKind down, InputEventKind up, string what, string name, int line) => state switch
    {
        "down" => down,
        "up" => up,
        null => throw Fail(name, line, $"{what} needs a \"state\": \"down\" or \"up\""),
        _ => throw Fail(name, line, $"unknown state \"{Excerpt(state)}\" of {what} (known: down, up)"),
    };

    /// <summary>
    /// A JSON null is not a string and is refused, so a null local in ReadEvent can only mean that
    /// the field was not given.
    /// </summary>
    static string Text(JsonProperty p, string name, int line) =>
        p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Fail(name, line, $"\"{Excerpt(p.Name)}\" must be a text, not {Excerpt(p.Value)}");

    static float Number(JsonProperty p, string name, int line)
    {
        // The finite test catches numbers too large for a double, and the limit of ten million
        // either way, itself allowed, keeps the cast to float from overflowing.
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e7)
            throw Fail(name, line, $"\"{Excerpt(p.Name)}\" must be a number, not {Excerpt(p.Value)}");
        return (float)d;
    }

    /// <summary>Line numbers of offsets that only grow, each counted on from the last (the whole file is read once).</summary>
    sealed class LineCounter(byte[] utf8)
    {
        /// <summary>
        /// The two fields move together: _line is the line, counted from 1, that holds the byte at
        /// _offset.
        /// </summary>
        long _offset;
        int _line = 1;

        /// <summary>
        /// In "a\nb\nc", At(2) counts one newline and gives 2; At(4) then looks only at bytes 2 and
        /// 3 and gives 3. A newline belongs to the line it ends.
        /// </summary>
        public int At(long offset)
        {
            var end = Math.Min(offset, utf8.Length);
            // A smaller offset than the last starts the count again from the top, so the answer
            // stays right and only costs a second pass.
            if (end < _offset)
            {
                _offset = 0;
                _line = 1;
            }
            // Only line feeds are counted, so a Windows line ending counts once.
            _line += utf8.AsSpan((int)_offset, (int)(end - _offset)).Count((byte)'\n');
            _offset = end;
            return _line;
        }
    }

    const int ExcerptLength = 40;

    /// <summary>A bad value as the message quotes it: its start only, however long it is.</summary>
    static string Excerpt(JsonElement value) => Excerpt(value.GetRawText());

    /// <summary>
    /// A text of 100 characters shows its first 40, then "... (100 characters)"; one of 40 or fewer
    /// is shown whole.
    /// </summary>
    static string Excerpt(string raw)
    {
        return raw.Length <= ExcerptLength ? raw : string.Concat(raw.AsSpan(0, ExcerptLength), $"... ({raw.Length} characters)");
    }

    /// <summary>
    /// Cuts at " Path:", where the JSON library may append its own position details, not at a full
    /// stop. A message without that marker is returned whole.
    /// </summary>
    static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, so it can stand in switch arms and
    /// conditional expressions and the compiler sees that the path ends there.
    /// </summary>
    static InputScriptException Fail(string name, int line, string message) => new($"input script {name}, line {line}: {message}");
}
