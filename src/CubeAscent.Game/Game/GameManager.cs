using System.Collections;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>
/// The main scene's manager: the drag and trap permissions other behaviours share, the background
/// particle set of the level group being played, and the fade of trap debris.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const string ObjectName = "GameManager";

    public SoundSource? glassBreakSound;
    public GameObject? mainParticles;
    public bool canDrag = true;
    public bool canDistroyTraps = true;
    public int lastSceneIndex = -1;

    Scene? _numberedScene;
    int _numberedIndex;

    protected override void OnFrame()
    {
        try
        {
            var index = PlayedIndex();
            if (index == lastSceneIndex) return;
            lastSceneIndex = index;
            UpdateParticles(index);
        }
        catch (FormatException e)
        {
            // a level scene whose name has no number: try again next frame, the particles stay as they are
            Log.Info(e.Message);
        }
    }

    /// <summary>0 with only the main scene loaded, else the number after the first blank of the second scene's name.</summary>
    int PlayedIndex()
    {
        if (Scenes.Count < 2) return 0;
        var scene = Scenes.GetAt(1)!;
        // the number is read once per loaded scene, so steady play reads no names
        if (ReferenceEquals(scene, _numberedScene)) return _numberedIndex;
        if (!SceneRules.TryGetNumber(scene.Name, out var n)) throw new FormatException($"GameManager: the scene name \"{scene.Name}\" has no level number");
        _numberedScene = scene;
        _numberedIndex = n;
        return n;
    }

    void UpdateParticles(int index)
    {
        if (!mainParticles.Exists()) return;
        var shown = index is >= 0 and <= 72 or >= 808 and <= 811 or 1001;
        mainParticles.SetActive(shown);
        if (!shown) return;
        var sets = mainParticles.Transform;
        SetChild(sets, 0, index is >= 0 and <= 18 or 808);
        SetChild(sets, 1, index is >= 19 and <= 36 or 809);
        SetChild(sets, 2, index is 0 or >= 37 and <= 54 or 810);
        SetChild(sets, 3, index is >= 55 and <= 72 or 811 or 1001);
    }

    static void SetChild(Transform sets, int i, bool active) => sets.GetChild(i)?.GameObject.SetActive(active);

    /// <summary>Called by the trap shatter: the glass breaks, and a second later the debris fades away.</summary>
    public void StartCubeDestruction()
    {
        glassBreakSound?.Play();
        StartRoutine(DestroyCubesAfterDelay(1f));
    }

    IEnumerator DestroyCubesAfterDelay(float delay)
    {
        yield return new WaitSeconds(delay);
        canDrag = true;
        var cubes = FindAllWithTag(Tags.LittleCube);
        const float duration = 1f;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            foreach (var cube in cubes)
            {
                if (!cube.Exists()) continue;
                var tr = cube.Transform;
                tr.LocalScale += (System.Numerics.Vector3.Zero - tr.LocalScale) * t;
                var renderer = cube.GetComponent<MeshRenderer>();
                if (renderer is not null) renderer.Color = renderer.Color with { A = 3 - 3 * t };
            }
            yield return null;
        }
        foreach (var cube in cubes)
            if (cube.Exists()) DestroyNow(cube);
    }
}
