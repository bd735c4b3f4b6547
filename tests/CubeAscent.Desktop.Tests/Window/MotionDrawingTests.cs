using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class MotionDrawingTests
{
    /// <summary>A panel coming up slides its contents up into place as it fades in; with reduced motion it only fades, in place.</summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_panel_fades_in_without_sliding_with_reduced_motion(bool reduced)
    {
        GameObject? panel = null;
        using var rig = new WindowRig(540, 960, rt =>
        {
            RenderWorld.Of(rt).ReducedMotion = reduced;
            var canvas = new GameObject(rt, "Canvas").AddComponent<Canvas>();
            panel = new GameObject(rt, "Panel", canvas.Transform);
            panel.AddComponent(new Image { Color = new Color(0.05f, 0.06f, 0.12f, 0.9f) }).Stretch();
            var label = new GameObject(rt, "Text", panel.Transform).AddComponent(new Label { Text = "Paused", FontSize = 80, Color = new Color(0, 1, 0) });
            label.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 120));
            panel.SetActive(false);
        });
        rig.Frames(3);
        panel!.SetActive(true);
        // the first frame starts the fade at nothing drawn; two frames on it shows
        rig.Frames(3);
        var first = rig.Window.Drawer.Ui.Drawn.Single().Text.Y;
        rig.Frames(30);
        var rest = rig.Window.Drawer.Ui.Drawn.Single().Text.Y;
        if (reduced) Assert.Equal(rest, first, 2);
        else Assert.True(first > rest + 5, $"no slide: {first} then {rest}");
    }
}
