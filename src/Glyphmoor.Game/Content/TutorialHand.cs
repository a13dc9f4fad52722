using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Animates a tutorial hand while it is shown. A tap hand bobs and presses on its button; a drag hand
/// shows the gesture on the board: it appears on a unit, presses, slides to where the unit should go,
/// lets go and fades, again and again, following the units if they move.
/// The hand never catches the pointer, so the board under it stays draggable.
/// </summary>
public sealed class TutorialHand : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public TutorialHand() { }

    public enum Gesture { Tap, Move, Merge }

    public Gesture gesture;
    public Image? image;

    private Vector2 rest;
    private bool restKnown;

    private const float PressScale = 0.82f;

    protected override void OnEnable()
    {
        var rt = (RectTransform)transform;
        if (!restKnown) { rest = rt.anchoredPosition; restKnown = true; }
        StartRoutine(gesture == Gesture.Tap ? TapLoop() : DragLoop());
    }

    protected override void OnDisable()
    {
        transform.KillTweens();
        if (image != null) image.KillTweens();
        transform.localScale = Vector3.One;
        if (gesture == Gesture.Tap) ((RectTransform)transform).anchoredPosition = rest;
    }

    private IEnumerator TapLoop()
    {
        var rt = (RectTransform)transform;
        while (true)
        {
            rt.anchoredPosition = rest;
            rt.AnchorPosTo(rest + new Vector2(0, 36), 0.35f).SetEase(Ease.OutQuad);
            yield return Wait.Seconds(0.35f);
            rt.AnchorPosTo(rest, 0.25f).SetEase(Ease.InQuad);
            yield return Wait.Seconds(0.25f);
            transform.ScaleTo(PressScale, 0.1f);
            yield return Wait.Seconds(0.12f);
            transform.ScaleTo(1f, 0.15f);
            yield return Wait.Seconds(0.35f);
        }
    }

    private IEnumerator DragLoop()
    {
        var rt = (RectTransform)transform;
        while (true)
        {
            if (!TryEnds(out var from, out var to))
            {
                SetAlpha(0);
                yield return null;
                continue;
            }
            rt.anchoredPosition = from;
            transform.localScale = Vector3.One;
            SetAlpha(0);
            image?.FadeTo(1f, 0.2f);
            yield return Wait.Seconds(0.3f);
            transform.ScaleTo(PressScale, 0.15f);
            yield return Wait.Seconds(0.2f);
            rt.AnchorPosTo(to, 0.9f).SetEase(Ease.InOutQuad);
            yield return Wait.Seconds(1.0f);
            transform.ScaleTo(1f, 0.15f);
            image?.FadeTo(0f, 0.3f);
            yield return Wait.Seconds(0.6f);
        }
    }

    private void SetAlpha(float a)
    {
        if (image != null) image.color = image.color.WithAlpha(a);
    }

    /// <summary>Where the gesture starts and ends, in canvas units; false while the board does not call for it.</summary>
    private bool TryEnds(out Vector2 from, out Vector2 to)
    {
        from = to = default;
        var lc = LevelControl.instance;
        if (lc == null || lc.grid == null || Camera.main == null) return false;
        var cells = lc.grid.grids;
        if (gesture == Gesture.Move)
        {
            if (cells.Length <= GridSelection.TutorialMoveCell) return false;
            var target = cells[GridSelection.TutorialMoveCell];
            // Show the starting unit (cell 2) walking down; otherwise any unit not already there.
            Ally? mover = null;
            foreach (var a in lc.allies)
            {
                if (a == null || a.grid == target) continue;
                if (mover == null || (cells.Length > 2 && a.grid == cells[2])) mover = a;
            }
            if (mover == null) return false;
            from = CanvasPoint(mover.transform.position);
            to = CanvasPoint(target.position);
            return true;
        }

        // Merge: the newest unit goes onto an older one of the same kind and tier.
        for (int i = lc.allies.Count - 1; i >= 0; i--)
        {
            var moving = lc.allies[i];
            if (moving == null) continue;
            for (int j = 0; j < i; j++)
            {
                var stay = lc.allies[j];
                if (stay == null || stay.animalType != moving.animalType || stay.evolution != moving.evolution) continue;
                from = CanvasPoint(moving.transform.position);
                to = CanvasPoint(stay.transform.position);
                return true;
            }
        }
        return false;
    }

    private static Vector2 CanvasPoint(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y) / GameHost.CanvasScale;
    }
}
