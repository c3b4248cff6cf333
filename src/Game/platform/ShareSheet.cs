// What the game needs of the share-sheet client (the screenshot share).

/// <summary>The share-sheet client.</summary>
public interface IShareSheet
{
    IShareRequest CreateRequest();
}

/// <summary>One share: text, an optional subject and files, then the operating system's share sheet.</summary>
public interface IShareRequest
{
    IShareRequest SetSubject(string subject);

    IShareRequest SetText(string text);

    /// <summary>Attaches a file with its content type (for example "image/png").</summary>
    IShareRequest AddFile(string path, string mimeType);

    /// <summary>Opens the share sheet.</summary>
    void Share();
}
