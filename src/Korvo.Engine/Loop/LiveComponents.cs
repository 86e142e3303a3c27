using System.Collections;

namespace Korvo.Engine;

/// <summary>
/// The live components of one type in a world, in creation order. A foreach over it allocates nothing, so
/// per-frame code (the cameras a host clears, the listener the audio asks for) can walk it every frame.
/// </summary>
public readonly struct LiveComponents<T>(List<Behaviour> behaviours) : IEnumerable<T>
    where T : class
{
    public Enumerator GetEnumerator() => new(behaviours);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The first one for which <paramref name="match"/> holds, or null.</summary>
    public T? FirstOrDefault(Func<T, bool> match)
    {
        foreach (var c in this)
        {
            if (match(c))
                return c;
        }

        return null;
    }

    public struct Enumerator(List<Behaviour> behaviours) : IEnumerator<T>
    {
        private List<Behaviour>.Enumerator _inner = behaviours.GetEnumerator();

        public T Current { get; private set; } = null!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (_inner.MoveNext())
            {
                if (_inner.Current is T match && !_inner.Current.IsDestroyed)
                {
                    Current = match;
                    return true;
                }
            }

            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose() => _inner.Dispose();
    }
}
