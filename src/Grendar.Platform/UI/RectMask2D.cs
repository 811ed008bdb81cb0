namespace Grendar.Platform;

/// <summary>Clips the widgets below this object to its rectangle, in drawing and in pointer hits.</summary>
public sealed class RectMask2D : Behaviour
{
}
