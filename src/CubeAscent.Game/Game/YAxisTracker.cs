using System.Globalization;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>The height label: the player cube's height in metres, counted from the level's start height.</summary>
public sealed class YAxisTracker : Behaviour
{
    const string FlagLine0 = "player instan 0";
    const string FlagLine1 = "player instan 1";

    public string playerName = Tags.Player;
    public Label? meters;
    public GameObject? player;
    public bool isInicialized;

    int? _shown;
    readonly Dictionary<int, string> _texts = new();

    protected override void OnStart() => player = FindWithTag(playerName);

    protected override void OnFrame()
    {
        var f = Prefs.GetInt(Keys.PlayerIsInstantiated, 0);
        if (!player.Exists() && f == 1)
        {
            // searched again every frame the tracked cube is gone: a replay swaps the cube while the flag stays 1,
            // and the new one may appear a frame after the old one went
            player = FindWithTag(playerName);
            isInicialized = true;
        }
        else if (f == 0)
        {
            isInicialized = false;
        }

        // the tracked cube's name, and no line while there is none (the menu and the revive panel wait without one)
        if (player.Exists()) Log.Info(player.Name);
        Log.Info(f switch { 0 => FlagLine0, 1 => FlagLine1, _ => "player instan " + f.ToString(CultureInfo.InvariantCulture) });

        if (!player.Exists()) return;
        var whole = Metres(player.Transform.Position.Y);
        // the text only changes when the whole number does, so steady play makes no new strings
        if (_shown == whole || !meters.Exists()) return;
        _shown = whole;
        meters.Text = TextOf(whole);
    }

    /// <summary>"N M", made once per height: a rewind retraces heights already shown without new strings.</summary>
    string TextOf(int whole)
    {
        if (!_texts.TryGetValue(whole, out var text))
        {
            text = whole.ToString(CultureInfo.InvariantCulture) + " M";
            _texts.Add(whole, text);
        }
        return text;
    }

    /// <summary>The height shown for a cube at y: y + 4 rounded to the nearest whole number, halves to the even one.</summary>
    public static int Metres(float y) => (int)MathF.Round(y + 4f, MidpointRounding.ToEven);
}
