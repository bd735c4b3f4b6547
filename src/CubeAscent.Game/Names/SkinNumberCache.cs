namespace CubeAscent.Game.Names;

/// <summary>The skin number of a cube's name, read again only when the name changes (asked every frame, so no allocation).</summary>
public sealed class SkinNumberCache
{
    string? _name;
    string _number = "";

    public string Of(string name)
    {
        if (!ReferenceEquals(_name, name))
        {
            _name = name;
            _number = SkinNumber.Of(name);
        }
        return _number;
    }
}
