using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// What one runtime draws: the live renderers (listed while their objects are active), the sky, the
/// background colour, the light and the view shake. Reached with <see cref="Of"/>.
/// </summary>
public sealed class RenderWorld
{
    readonly List<Renderer> _all = new();
    readonly List<MeshRenderer> _meshes = new();
    readonly List<LineRenderer> _lines = new();
    readonly List<ParticleSet> _particles = new();

    public static RenderWorld Of(Runtime runtime)
    {
        var world = runtime.Services.TryGet<RenderWorld>();
        if (world is null)
        {
            world = new RenderWorld();
            runtime.Services.Register(world);
        }
        return world;
    }

    /// <summary>The sky of the scene; null draws the plain background colour.</summary>
    public SkyMaterial? Skybox { get; set; }
    /// <summary>
    /// The level group's own sky, set by the level: drawn in the form (day or evening) of
    /// <see cref="Skybox"/>, or by day when the scene has no sky material.
    /// </summary>
    public SkyPalette? Palette { get; set; }

    /// <summary>The sky to draw now: the palette's in the sky material's form, else the sky material itself.</summary>
    public SkyMaterial? CurrentSky => Palette?.For(Skybox?.Form ?? SkyForm.Day) ?? Skybox;
    public Color Background { get; set; } = Color.FromBytes(30, 34, 44);
    /// <summary>Direction the light travels (from the light into the scene): from the upper left, a little in front.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.4f, -0.65f, 0.65f));
    /// <summary>Share of a material's colour that unlit faces keep.</summary>
    public float Ambient { get; set; } = 0.55f;
    public ViewShake Shake { get; } = new();

    /// <summary>
    /// The player's reduced motion: the view never shakes, nothing flashes or pulses, panels fade in
    /// without sliding. Read by the drawing and by the game's own effects.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>The view's shake offset now (none with reduced motion).</summary>
    public Vector3 ShakeOffset => ReducedMotion ? Vector3.Zero : Shake.Offset;

    public IReadOnlyList<MeshRenderer> Meshes => _meshes;
    public IReadOnlyList<LineRenderer> Lines => _lines;
    public IReadOnlyList<ParticleSet> ParticleSets => _particles;

    /// <summary>The update half of drawing: particles move in game time, the shake runs in real time.</summary>
    public void Advance(float gameDelta, float realDelta)
    {
        for (var i = 0; i < _particles.Count; i++)
            if (_particles[i].Enabled) _particles[i].Step(gameDelta);
        Shake.Advance(realDelta);
    }

    internal void Add(Renderer r)
    {
        if (r.renderSlot >= 0) return;
        r.renderSlot = _all.Count;
        _all.Add(r);
        switch (r)
        {
            case MeshRenderer m: _meshes.Add(m); break;
            case LineRenderer l: _lines.Add(l); break;
            case ParticleSet p: _particles.Add(p); break;
        }
    }

    internal void Remove(Renderer r)
    {
        var slot = r.renderSlot;
        if (slot < 0) return;
        var last = _all[^1];
        _all[slot] = last;
        last.renderSlot = slot;
        _all.RemoveAt(_all.Count - 1);
        r.renderSlot = -1;
        switch (r)
        {
            case MeshRenderer m: SwapRemove(_meshes, m); break;
            case LineRenderer l: SwapRemove(_lines, l); break;
            case ParticleSet p: SwapRemove(_particles, p); break;
        }
    }

    static void SwapRemove<T>(List<T> list, T item) where T : class
    {
        var i = list.IndexOf(item);
        if (i < 0) return;
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }
}
