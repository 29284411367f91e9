namespace Dicewright.Engine;

/// <summary>A value held by a component that a clone must copy instead of sharing (listener lists, buffers).</summary>
public interface ICopyOnClone
{
    /// <summary>A copy for the clone; references into the cloned subtree are remapped with <paramref name="map"/>.</summary>
    object copyFor(CloneMap map);
}
