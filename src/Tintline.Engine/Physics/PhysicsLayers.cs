namespace Tintline.Engine.Physics;

/// <summary>A set of physics layers as bits (bit n = layer n).</summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask All => new(-1);
    public static LayerMask None => new(0);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.Value;
    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);

    public override string ToString() => $"0x{Value:X8}";
}

/// <summary>
/// Named layers of one physics world and which of them collide. "Default" is layer 0; other names get the
/// next free number when first used, so a game that wants fixed numbers defines its layers first. All layers
/// collide with all until told otherwise.
/// </summary>
public sealed class PhysicsLayers
{
    /// <summary>The physics library has 31 collision categories.</summary>
    public const int MaxLayers = 31;
    public const string Default = "Default";

    readonly List<string> names = new();
    readonly int[] collides = new int[MaxLayers];

    internal event Action? Changed;

    public PhysicsLayers()
    {
        Array.Fill(collides, AllBits);
        Define(Default);
    }

    const int AllBits = int.MaxValue; // bits 0..30

    public IReadOnlyList<string> Names => names;

    /// <summary>The number of a layer; a new name is given the next free number.</summary>
    public int Define(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int i = names.IndexOf(name);
        if (i >= 0) return i;
        if (names.Count >= MaxLayers)
            throw new InvalidOperationException($"No room for physics layer \"{name}\": all {MaxLayers} layers are in use.");
        names.Add(name);
        return names.Count - 1;
    }

    /// <summary>The number of a named layer, or -1 if no such layer is defined.</summary>
    public int Find(string name) => names.IndexOf(name);

    public string NameOf(int layer) => layer >= 0 && layer < names.Count ? names[layer] : $"Layer{layer}";

    /// <summary>The bit mask of the named layers (defined on first use).</summary>
    public LayerMask Mask(params string[] layerNames)
    {
        int bits = 0;
        foreach (var n in layerNames) bits |= 1 << Define(n);
        return new LayerMask(bits);
    }

    public void SetCollision(string a, string b, bool collide) => SetCollision(Define(a), Define(b), collide);

    public void SetCollision(int a, int b, bool collide)
    {
        Check(a);
        Check(b);
        if (Collides(a, b) == collide) return;
        if (collide)
        {
            collides[a] |= 1 << b;
            collides[b] |= 1 << a;
        }
        else
        {
            collides[a] &= ~(1 << b);
            collides[b] &= ~(1 << a);
        }
        Changed?.Invoke();
    }

    public bool Collides(int a, int b) => (collides[a] & (1 << b)) != 0;

    /// <summary>The layers that collide with a layer, as bits.</summary>
    public int CollisionBits(int layer) => collides[layer];

    static void Check(int layer)
    {
        if (layer is < 0 or >= MaxLayers) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Layers are numbered 0 to {MaxLayers - 1}.");
    }
}
