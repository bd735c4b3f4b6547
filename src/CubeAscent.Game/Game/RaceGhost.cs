using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>
/// Lets the bot and the player's cube pass through each other: they race on the same platforms, each on its
/// own, and neither can knock the other off. Looks for each new player cube (a revival or the next race
/// brings one) and tells the physics to let the two bodies' colliders through.
/// </summary>
public sealed class RaceGhost : Behaviour
{
    GameObject? _rival;
    readonly List<Collider> _own = new();
    readonly List<Collider> _theirs = new();

    protected override void OnFrame()
    {
        // one player cube is in play at a time (a revival brings one only when none is): while the one let
        // through is still there, a search of every scene each frame would only find it again
        if (_rival.Exists() && _rival.ActiveInHierarchy && _rival.CompareTag(Tags.Player)) return;
        var cube = FindWithTag(Tags.Player);
        if (cube is null || ReferenceEquals(cube, _rival)) return;
        _rival = cube;
        _own.Clear();
        _own.AddRange(GameObject.GetComponentsInChildren<Collider>(includeInactive: true));
        _theirs.Clear();
        _theirs.AddRange(cube.GetComponentsInChildren<Collider>(includeInactive: true));
        foreach (var a in _own)
            foreach (var b in _theirs)
                Physics.IgnoreCollision(a, b);
    }
}
