namespace Wormline.Engine;

/// <summary>The state behind a static facade, one per world, kept among the world's services. Reading outside a world,
/// or before anything was written, finds nothing; writing outside a world throws, as there is no world to keep it in
/// (a shared fallback would carry one game's state into the next).</summary>
public static class PerWorld<T> where T : class, new()
{
    /// <summary>The current world's state, or null.</summary>
    public static T? Read => World.Current?.FindService<T>();

    /// <summary>The current world's state, made on first use.</summary>
    public static T Write => World.Current is { } world
        ? world.GetService(static _ => new T())
        : throw new InvalidOperationException($"{typeof(T).FullName} is kept per world and was written outside one: make a world current first");
}

/// <summary>A class's one current object in the current world: the static <c>Instance</c> handles of components.</summary>
public static class WorldInstance<T> where T : class
{
    public sealed class Slot { public T? Value; }

    public static T? Get() => PerWorld<Slot>.Read?.Value;

    public static void Set(T? value) => PerWorld<Slot>.Write.Value = value;
}
