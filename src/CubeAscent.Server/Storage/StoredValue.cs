using System.Globalization;

namespace CubeAscent.Server.Storage;

/// <summary>A value to store under a cloud key: a text or an integer; either reads back as text.</summary>
public readonly record struct StoredValue(string Text, bool IsInteger)
{
    public static StoredValue FromText(string text) => new(text ?? "", false);
    public static StoredValue FromInteger(long value) => new(value.ToString(CultureInfo.InvariantCulture), true);

    public static implicit operator StoredValue(string text) => FromText(text);
    public static implicit operator StoredValue(long value) => FromInteger(value);
    public static implicit operator StoredValue(int value) => FromInteger(value);

    public override string ToString() => Text;
}
