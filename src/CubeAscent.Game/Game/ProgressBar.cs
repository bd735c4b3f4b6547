using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>A fill bar of how far up the level the measured object has come; once full it stays full.</summary>
public sealed class ProgressBar : Behaviour
{
    public GameObject? player;
    public GameObject? finishLine;
    public Image? progressBar;
    public float maxDistance;

    protected override void OnStart()
    {
        progressBar = GetComponent<Image>();
        if (finishLine.Exists()) maxDistance = finishLine.Transform.Position.Y;
        UpdateBar();
    }

    protected override void OnFrame()
    {
        if (progressBar.Exists() && progressBar.FillAmount < 1f) UpdateBar();
    }

    /// <summary>Starts the bar over for a new level's finish line (the bar lives in the main scene, levels come and go).</summary>
    public void Restart(GameObject? newFinishLine, GameObject? measured)
    {
        finishLine = newFinishLine;
        player = measured;
        maxDistance = finishLine.Exists() ? finishLine.Transform.Position.Y : 0f;
        if (progressBar.Exists()) progressBar.FillAmount = 0f;
        UpdateBar();
    }

    void UpdateBar()
    {
        // no finish line above 0 means nothing to measure against yet
        if (!progressBar.Exists() || !player.Exists() || maxDistance <= 0f) return;
        progressBar.FillAmount = Math.Clamp(player.Transform.Position.Y / maxDistance, 0f, 1f);
    }
}
