using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// State that static helpers keep for the running world, one <typeparamref name="T"/> per world.
/// The last world looked up is remembered per thread, so a hot call costs a reference compare and
/// two worlds on two threads never share an instance.
/// </summary>
internal static class PerWorld<T> where T : class, new()
{
    [ThreadStatic] static World? world;
    [ThreadStatic] static T? value;

    public static T Current
    {
        get
        {
            var w = World.Current ?? throw new InvalidOperationException("No World is running.");
            if (!ReferenceEquals(w, world))
            {
                value = w.GetService<T>();
                world = w;
            }
            return value!;
        }
    }
}
