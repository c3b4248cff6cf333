/// <summary>A share-sheet client that records every share.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<SharedItem> Shared { get; } = new();

    /// <summary>
    /// Each request gathers its own subject, text and files, and nothing reaches Shared until its
    /// Share is called.
    /// </summary>
    public IShareRequest CreateRequest() => new Request(this);

    public sealed record SharedItem(string? Subject, string? Text, IReadOnlyList<(string path, string mimeType)> Files);

    private sealed class Request(RecordingShareSheet owner) : IShareRequest
    {
        private string? _subject, _text;
        private readonly List<(string, string)> _files = new();

        public IShareRequest SetSubject(string subject) { _subject = subject; return this; }
        public IShareRequest SetText(string text) { _text = text; return this; }
        public IShareRequest AddFile(string path, string mimeType) { _files.Add((path, mimeType)); return this; }
        /// <summary>
        /// Copies the file list, so files added afterwards do not change a recorded share. Sharing
        /// twice records two items, and a subject or text never set stays null.
        /// </summary>
        public void Share() => owner.Shared.Add(new SharedItem(_subject, _text, _files.ToArray()));
    }
}
