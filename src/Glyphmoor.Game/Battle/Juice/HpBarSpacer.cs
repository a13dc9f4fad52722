using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Keeps the hp bars of crowding units from printing over each other: each frame of the fight the bars are
/// laid out from the bottom of the screen up, and a bar that would overlap one already placed is lifted
/// just above it (at most a few bars' height). Bars glide to their places, so they do not jump as units
/// pass each other.
/// </summary>
public sealed class HpBarSpacer
{
    /// <summary>The bar card's visible size in world units (bar plus tier badge), and the gap kept between cards.</summary>
    public const float BarWidth = 1.4f, BarHeight = 0.42f, Gap = 0.06f;
    public const int MaxSteps = 4;

    private sealed class Bar
    {
        public Transform canvas = null!;
        public float restY, liftY;
        public Vector2 screen;
        /// <summary>Pixels per world unit of the card (it faces the screen), and screen pixels per world unit straight up.</summary>
        public float ppu, perUp;
    }

    private readonly Dictionary<Transform, Bar> known = new();
    private readonly List<Bar> live = new();
    private readonly List<Bar> placed = new();

    public void Space(LevelControl lc, Camera? cam)
    {
        if (cam == null) return;
        live.Clear();
        Collect(lc.allies, cam);
        Collect(lc.enemies, cam);
        // Lowest on the screen first: the units nearest the camera keep their bars where they are.
        live.Sort((a, b) => a.screen.Y.CompareTo(b.screen.Y));
        placed.Clear();
        float dt = GameTime.deltaTime;
        foreach (var bar in live)
        {
            // The cards face the screen, so their size on it is their size times the pixels per unit there.
            float w = BarWidth * bar.ppu, h = (BarHeight + Gap) * bar.ppu;
            float y = bar.screen.Y;
            for (int step = 0; step < MaxSteps; step++)
            {
                bool clash = false;
                foreach (var p in placed)
                {
                    if (MathF.Abs(p.screen.X - bar.screen.X) >= w || MathF.Abs(p.screen.Y - y) >= h) continue;
                    y = p.screen.Y + h;
                    clash = true;
                }
                if (!clash) break;
            }
            float lift = (y - bar.screen.Y) / MathF.Max(bar.perUp, 1e-3f);
            bar.screen.Y = y;
            placed.Add(bar);
            bar.liftY += (lift - bar.liftY) * MathX.Clamp01(dt * 14f);
            var p0 = bar.canvas.localPosition;
            bar.canvas.ChangeLocalPosition(new Vector3(p0.X, bar.restY + bar.liftY, p0.Z));
        }
    }

    private void Collect<T>(List<T> units, Camera cam) where T : Behaviour
    {
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (u == null || u.IsDestroyed) continue;
            var canvas = u.transform.Find("hp_canvas");
            if (canvas == null || !canvas.gameObject.activeInHierarchy) continue;
            if (!known.TryGetValue(canvas, out var bar)) known[canvas] = bar = new Bar { canvas = canvas, restY = canvas.localPosition.Y };
            // Where the bar would be without any lift.
            var rest = u.transform.position + new Vector3(0, bar.restY, 0);
            var sp = cam.WorldToScreenPoint(rest);
            if (sp.Z <= cam.nearClipPlane) continue;
            bar.screen = new Vector2(sp.X, sp.Y);
            bar.ppu = Screen.height / (2f * sp.Z * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad));
            // A lift goes straight up in the world; seen from above it moves the card less on the screen.
            bar.perUp = cam.WorldToScreenPoint(rest + Vector3.UnitY).Y - sp.Y;
            live.Add(bar);
        }
    }
}
