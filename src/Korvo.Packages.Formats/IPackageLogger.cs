namespace Korvo.Packages;

/// <summary>Where the package manager writes its log lines.</summary>
public interface IPackageLogger
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}
