namespace Dropwise.Engine.Storage;

/// <summary>
/// A whole file to write with <see cref="IDataFolder.Save"/>. The folder keeps <see cref="Bytes"/>
/// as given until the write lands, so the caller hands over a fresh array and leaves it alone.
/// </summary>
public sealed class SaveRequest(string name, byte[] bytes)
{
    public string Name { get; } = Checked(name, nameof(name));

    public byte[] Bytes { get; } = bytes ?? throw new ArgumentNullException(nameof(bytes));

    /// <summary>
    /// When set, the file as it stood before this write is first copied here, so that a damaged
    /// file always has a whole earlier one beside it.
    /// </summary>
    public string? BackupName { get => _backupName; init => _backupName = value is null ? null : Checked(value, nameof(BackupName)); }

    /// <summary>
    /// What the caller knows the file holds now (read at start-up). The folder prefers what it has
    /// written itself since, which the caller may not have heard of yet; with neither, no backup is made.
    /// </summary>
    public byte[]? Previous { get; init; }

    /// <summary>Told how the write went, on the frame thread; not called for a write a newer one of the same file replaced before it began.</summary>
    public Action<SaveOutcome>? Landed { get; init; }

    private readonly string? _backupName;

    private static string Checked(string name, string paramName)
    {
        DataFileNames.Validate(name, paramName);
        return name;
    }

    /// <summary>The backup (from <paramref name="previous"/>) and then the file, each atomic; a failed backup does not stop the file.</summary>
    internal SaveOutcome WriteTo(IDataFolder folder, byte[]? previous)
    {
        Exception? backupFailure = null;
        if (BackupName is string backup && previous is not null)
        {
            try
            {
                folder.WriteAtomic(backup, previous);
            }
            catch (Exception e)
            {
                backupFailure = e;
            }
        }
        try
        {
            folder.WriteAtomic(Name, Bytes);
            return new SaveOutcome(backupFailure, null);
        }
        catch (Exception e)
        {
            return new SaveOutcome(backupFailure, e);
        }
    }
}

/// <summary>How a <see cref="SaveRequest"/> went: null failures mean the file landed whole.</summary>
public readonly record struct SaveOutcome(Exception? BackupFailure, Exception? Failure);
