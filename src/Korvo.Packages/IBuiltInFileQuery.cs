namespace Korvo.Packages;

/// <summary>
/// Tells whether the application carries a file of a package built in. On platforms where the
/// built-in files sit inside an archive no file-system test can see them, so the host answers.
/// </summary>
public interface IBuiltInFileQuery
{
    /// <param name="fileName">"{package}/{file}", relative to the built-in folder.</param>
    bool Contains(string fileName);
}
