using CubeAscent.Engine;

namespace CubeAscent.Game.Flow;

/// <summary>The menu's buttons: side panels, back to the menu, and the level list with the unlocked levels lit.</summary>
public sealed class CanvasButtons : Behaviour
{
    public CanvasManager? canvasManager;

    static readonly (int Until, Color Text)[] GroupColours =
    [
        (18, Color.FromBytes(154, 0, 104)),
        (36, Color.FromBytes(190, 63, 13)),
        (54, Color.FromBytes(24, 113, 152)),
        (int.MaxValue, new Color(0, 0, 0, 0.8f)),
    ];

    protected override void OnStart() => canvasManager = FindOfType<CanvasManager>();

    public void ShowSkins() => Manager()?.ShowSkinPanel();
    public void ShowSettings() => Manager()?.ShowSettingsPanel();
    public void BackToMainMenu() => Manager()?.CheckMainScene();
    public void DeleteAccountPrompt(bool turnOn) => Manager()?.DeleteAccountPrompt(turnOn);

    /// <summary>Lights the unlocked entries of the level list and opens the levels panel.</summary>
    public void ShowLevels()
    {
        var entries = GetEveryLevels();
        if (entries is null)
        {
            Log.Error("CanvasButtons.ShowLevels: there is no active \"GameIn\" canvas");
            return;
        }
        var numbered = new List<(int Number, GameObject Entry)>(entries.Count);
        foreach (var entry in entries)
        {
            if (!SceneRules.TryGetNumber(entry.Name, out var number))
            {
                Log.Error($"CanvasButtons.ShowLevels: the level entry \"{entry.Name}\" has no number");
                return;
            }
            numbered.Add((number, entry));
        }
        // a stable sort: equal numbers keep their gathered order
        var ordered = numbered.OrderBy(e => e.Number).Select(e => e.Entry).ToList();
        Log.Info(ordered.Count == 0 ? "all Levels: no entries" : $"all Levels: {ordered.Count} entries, {ordered[0].Name} to {ordered[^1].Name}");

        var unlocked = Prefs.GetInt(Keys.CurrentLastLevel, 1);
        for (var i = 0; i < unlocked; i++)
        {
            if (i >= ordered.Count)
            {
                Log.Error($"CanvasButtons.ShowLevels: {unlocked} levels are unlocked but the list has only {ordered.Count} entries");
                return;
            }
            var entry = ordered[i];
            var image = entry.GetComponent<Image>();
            if (image is null) continue;
            var label = ShownLabel(entry);
            image.Color = new Color(1, 1, 1, 0.7f);
            if (entry.GetComponent<Button>() is { } button) button.Interactable = true;
            entry.Transform.Find(Content.MenuCanvasBuilder.LockName)?.GameObject.SetActive(false);
            if (label is null)
            {
                Log.Error($"CanvasButtons.ShowLevels: the level entry \"{entry.Name}\" has no text label");
                return;
            }
            label.Color = TextColourAt(i);
        }
        Manager()?.ShowLevelsPanel();
    }

    /// <summary>
    /// The first label on the entry or below it, skipping objects switched off inside the entry. The list
    /// lives in the levels panel, which is still hidden while the list is lit, so the panels above the entry
    /// do not count.
    /// </summary>
    static Label? ShownLabel(GameObject obj)
    {
        if (!obj.ActiveSelf) return null;
        if (obj.GetComponent<Label>() is { } own) return own;
        foreach (var child in obj.Transform.Children)
            if (ShownLabel(child.GameObject) is { } found) return found;
        return null;
    }

    /// <summary>The text colour of the entry at a position of the list (0-based).</summary>
    public static Color TextColourAt(int position)
    {
        foreach (var (until, colour) in GroupColours)
            if (position < until) return colour;
        return GroupColours[^1].Text;
    }

    /// <summary>The level list's entries ("LevelTag" under GameIn, active or not), or nothing without GameIn.</summary>
    public List<GameObject>? GetEveryLevels()
    {
        var canvas = Find(ObjectNames.GameIn);
        if (canvas is null) return null;
        var entries = new List<GameObject>();
        canvas.Walk(o =>
        {
            if (o.CompareTag(Tags.LevelTag)) entries.Add(o);
        });
        return entries;
    }

    CanvasManager? Manager()
    {
        if (!canvasManager.Exists()) canvasManager = FindOfType<CanvasManager>();
        if (canvasManager is null) Log.Error("CanvasButtons: no canvas manager");
        return canvasManager;
    }
}
