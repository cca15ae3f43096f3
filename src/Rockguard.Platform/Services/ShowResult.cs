namespace Rockguard.Platform;

/// <summary>How a shown advertisement ended; the numbers are part of the service's contract.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
