using System.Collections;
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

// What an enemy gives the player: the floating coin texts of its hits and the key it may drop.
public partial class Enemy
{
    private FloatingCoinText? lastCoinText;
    private int coinLane;

    /// <summary>Floats "$amount" above the enemy. Texts come at least 0.3 s apart; a burst of hits shares the next free moment.</summary>
    public IEnumerator ieShowText(long damage)
    {
        float showAt = text_show_at + 0.3f;
        while (GameTime.time < showAt) yield return null;
        ShowCoinText(damage);
    }

    /// <summary>What a hit does instead of starting <see cref="ieShowText"/>: the same timing, without a routine.</summary>
    private void QueueCoinText(long amount)
    {
        float showAt = text_show_at + 0.3f;
        if (pendingTexts.Count == 0 && GameTime.time >= showAt) ShowCoinText(amount);
        else pendingTexts.Enqueue((amount, showAt));
    }

    private void ShowCoinText(long amount)
    {
        if (txt_moneys_queue.Count == 0) return;
        text_show_at = GameTime.time;
        // The text is looks only; its timing (which paces the next one) is kept in an unseen run too.
        if (EngineRun.Unseen) { txt_moneys_queue.Enqueue(txt_moneys_queue.Dequeue()); return; }
        // While the last amount is still on its way up, the new one joins it: one rising total instead of
        // texts printed over each other.
        if (lastCoinText != null && lastCoinText.Rising)
        {
            lastCoinText.Add(amount);
            return;
        }
        var txt = txt_moneys_queue.Dequeue();
        txt_moneys_queue.Enqueue(txt);
        lastCoinText = FloatingCoinText.Of(txt);
        // Each of the texts keeps its own lane, so one fading out beside a new one does not overprint it.
        lastCoinText.lane = ++coinLane % 3 - 1;
        lastCoinText.Show(amount);
    }

    /// <summary>
    /// The carried key falls out, hops away, and — when it was a key the player could still hold — flies to
    /// the HUD slot it fills. The slot is taken before the count goes up (as the lucky wheel does), so the
    /// key heads for the slot that lights up; a key dropped with three already held stays on the ground.
    /// </summary>
    private void DropKey(Transform key)
    {
        if (key.childCount > 0) key.GetChild(0).gameObject.SetActive(true);
        key.SetParent(null, true);
        key.localScale = new Vector3(2f, 2f, 2f);
        var p = key.position;
        key.position = new Vector3(p.X, 1f, p.Z);
        var r = Rand.Fx.onUnitSphere;
        BattleFx.Play(SoundControl.instance?.coin);
        var ui = UIController.instace;
        Transform? slot = null;
        if (ui != null)
        {
            if (LuckyBoxPopup.key_count < 3) slot = ui.GetKey();
            ui.AddKeyData();
        }
        p = key.position;
        key.JumpTo(new Vector3(p.X + 5f * r.X, p.Y, p.Z + 5f * r.Z), 2f, 1, 2f).OnComplete(() =>
        {
            if (slot == null) return;
            Tweens.DelayedCall(1f, () =>
            {
                var to = BattleFx.HudPointInWorld(slot);
                key.ScaleTo(0.2f, 2f).SetEase(Ease.Linear);
                key.MoveTo(to, 2f).SetEase(Ease.Linear).OnComplete(() => Tweens.DelayedCall(0.2f, () =>
                {
                    UIController.instace?.AddKeyUI();
                    key.gameObject.SetActive(false);
                }));
            });
        });
    }
}
