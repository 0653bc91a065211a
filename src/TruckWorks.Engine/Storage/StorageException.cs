namespace TruckWorks.Engine.Storage;

/// <summary>
/// A store on disk that cannot be used: its folder cannot be made, its file cannot be opened or
/// moved aside, or the database refuses the statements it needs. What went wrong underneath
/// (the file system's or the database's error) is the inner exception.
/// </summary>
public sealed class StorageException : IOException
{
    public StorageException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
