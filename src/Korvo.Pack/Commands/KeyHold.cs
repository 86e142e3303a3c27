using Korvo.Publishing.Signing;

namespace Korvo.Pack.Commands;

/// <summary>Private keys a verb signs with, loaded from their files and disposed when the verb ends, whichever way.</summary>
internal sealed class KeyHold : IDisposable
{
    private readonly List<SigningKey> _keys = [];

    private KeyHold()
    {
    }

    public IReadOnlyList<SigningKey> Keys => _keys;

    /// <summary>Loads every file; a file that cannot be loaded disposes those loaded before it.</summary>
    public static KeyHold Load(IEnumerable<FileInfo>? files)
    {
        var hold = new KeyHold();
        try
        {
            foreach (var file in files ?? []) hold._keys.Add(KeyFiles.LoadPrivate(file.FullName));
            return hold;
        }
        catch
        {
            hold.Dispose();
            throw;
        }
    }

    public void Dispose() => _keys.ForEach(k => k.Dispose());
}
