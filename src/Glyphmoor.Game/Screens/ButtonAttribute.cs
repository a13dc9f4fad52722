namespace Glyphmoor.Game;

/// <summary>An inspector marker for fields; it carries nothing and does nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ButtonAttribute : Attribute
{
}
