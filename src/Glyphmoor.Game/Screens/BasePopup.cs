using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>A self-loading popup that fills its parent and grows its content panel in when shown.</summary>
public class BasePopup<T> : PopupSingleton<T> where T : Behaviour
{
    public Transform? main;
    public ButtonEffectLogic? btnClose;

    protected override void Awake()
    {
        // Closes on the press itself, not on the release.
        if (btnClose != null) btnClose.onDown.AddListener(Hide);
    }

    public virtual T Show()
    {
        gameObject.SetActive(true);
        if (transform is RectTransform rt)
        {
            // Both corner offsets zero: the rect is exactly its anchors' rect.
            rt.sizeDelta = Vector2.Zero;
            rt.anchoredPosition = Vector2.Zero;
        }
        if (main != null)
        {
            main.localScale = new Vector3(0.67f);
            main.ScaleTo(1f, 0.33f);
        }
        return (this as T)!;
    }

    public virtual void Hide() => gameObject.SetActive(false);
}
