namespace Korvo.Packages;

/// <summary>State of a package operation. The numbers are part of the contract with callers.</summary>
public enum OperationStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}
