namespace Glyphmoor.Game;

/// <summary>The hook for data-carrying popup arguments; the base does nothing.</summary>
public class BasePopupData<T>
{
    public virtual void Show() { }
}
