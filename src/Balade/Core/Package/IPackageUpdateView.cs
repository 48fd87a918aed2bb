namespace Balade.Core.Package;

/// <summary>State of the archive step in progress, with the values the download screen has always shown.</summary>
public enum ArchiveStepState
{
    Failed = -1,
    Running = 0,
    Done = 1,
}

/// <summary>The download screen as a package update drives it.</summary>
public interface IPackageUpdateView
{
    /// <summary>The progress bar's position, 0 to 1.</summary>
    void ShowProgress(float value);

    /// <summary>Called at every poll of a running transfer, before the bar moves.</summary>
    void TransferPolled();

    void ArchiveStepChanged(ArchiveStepState state);
}
