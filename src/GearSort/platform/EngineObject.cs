#nullable enable
using System.Diagnostics.CodeAnalysis;

namespace GearSort.Platform;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so a reference kept anywhere (a cell's plate, a tween's target) reads as gone once it is destroyed.
/// </summary>
public abstract class EngineObject
{
    public string name = "";
    internal bool destroyed;

    public bool IsDestroyed => destroyed;

    public static bool Alive([NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => Alive(o);

    public override string ToString() => name;
}
