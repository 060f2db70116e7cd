namespace Engine;

/// <summary>
/// Base of everything the world owns: scene objects, components and assets.
/// A destroyed object compares equal to null, so a reference to something destroyed reads as missing.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once a destroy has taken effect.</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = a is null || a.IsDestroyed;
        bool bMissing = b is null || b.IsDestroyed;
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Assets are released at once; scene objects override this to defer to the end of the frame.</summary>
    internal virtual void DestroyRequested(World world) => MarkAssetDestroyed();

    internal void MarkAssetDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnAssetDestroyed();
    }

    /// <summary>Lets an asset drop what it holds (a backend frees its GPU copy when it sees IsDestroyed).</summary>
    protected virtual void OnAssetDestroyed() { }
}
