namespace Platform.Storage;

/// <summary>Points inside <see cref="AtomicFile"/>'s write where tests simulate a crash.</summary>
internal enum AtomicWriteStage
{
    /// <summary>Part of the new content is in the temporary file.</summary>
    PartlyWritten,

    /// <summary>The temporary file is complete and on disk, not yet renamed over the target.</summary>
    Written,
}
