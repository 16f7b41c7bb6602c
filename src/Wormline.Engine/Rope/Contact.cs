using System.Collections;
using System.Numerics;

namespace Wormline.Engine;

/// <summary>One particle near one collider at the end of a solver step.</summary>
public struct Contact
{
    /// <summary>The particle's solver index (the contact's first body).</summary>
    public int Particle;
    /// <summary>The collider's index in the <see cref="ColliderWorld"/> (the contact's second body).</summary>
    public int ColliderIndex;
    /// <summary>Signed distance from the particle's surface to the collider's surface, in world units;
    /// negative when they overlap.</summary>
    public float Distance;
    /// <summary>Unit normal on the collider's surface, pointing from the collider towards the particle.</summary>
    public Vector3 Normal;
    /// <summary>The closest point on the collider's surface, in world space.</summary>
    public Vector3 Point;

    /// <summary>Same as <see cref="Particle"/>.</summary>
    public readonly int BodyA => Particle;
    /// <summary>Same as <see cref="ColliderIndex"/>.</summary>
    public readonly int BodyB => ColliderIndex;

    public override readonly string ToString() => $"particle {Particle} ~ collider {ColliderIndex}: {Distance:0.0000}";
}

/// <summary>The contacts of one solver step. The list is reused by the next step: read it inside the
/// collision event, copy what must outlive it.</summary>
public sealed class ContactList : IReadOnlyList<Contact>
{
    Contact[] items = new Contact[64];
    internal int count;

    public int Count => count;

    public Contact this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index];
        }
    }

    /// <summary>The contacts as a span (no copy).</summary>
    public ReadOnlySpan<Contact> AsSpan() => new(items, 0, count);

    internal void Clear() => count = 0;

    /// <summary>The backing array, with room for <paramref name="more"/> contacts after the current ones.</summary>
    internal Contact[] Reserve(int more)
    {
        if (count + more > items.Length) Array.Resize(ref items, Math.Max(items.Length * 2, count + more));
        return items;
    }

    internal void Add(in Contact c)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = c;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<Contact> IEnumerable<Contact>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A struct enumerator, so that foreach over the contacts allocates nothing.</summary>
    public struct Enumerator : IEnumerator<Contact>
    {
        readonly ContactList list;
        int i;
        internal Enumerator(ContactList l) { list = l; i = -1; }
        public readonly Contact Current => list.items[i];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++i < list.count;
        public void Reset() => i = -1;
        public readonly void Dispose() { }
    }
}
