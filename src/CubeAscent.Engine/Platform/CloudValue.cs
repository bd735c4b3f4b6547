using System.Globalization;

namespace CubeAscent.Engine.Platform;

public enum CloudValueKind
{
    Text,
    Integer,
}

/// <summary>A value to save: a text or an integer.</summary>
public readonly record struct CloudValue
{
    readonly string? _text;

    CloudValue(CloudValueKind kind, string? text, long integer)
    {
        Kind = kind;
        _text = text;
        Integer = integer;
    }

    public CloudValueKind Kind { get; }
    public long Integer { get; }

    /// <summary>The value as it reads back: the text itself, or an integer's decimal digits.</summary>
    public string AsText() => Kind == CloudValueKind.Integer
        ? Integer.ToString(CultureInfo.InvariantCulture)
        : _text ?? "";

    public static CloudValue FromText(string text) => new(CloudValueKind.Text, text ?? "", 0);
    public static CloudValue FromInteger(long value) => new(CloudValueKind.Integer, null, value);

    public static implicit operator CloudValue(string text) => FromText(text);
    public static implicit operator CloudValue(long value) => FromInteger(value);
    public static implicit operator CloudValue(int value) => FromInteger(value);

    public override string ToString() => AsText();
}
