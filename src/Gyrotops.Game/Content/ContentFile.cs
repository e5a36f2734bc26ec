namespace Gyrotops.Game.Content;

/// <summary>Reading of one catalogue file into a value, with every problem reported.</summary>
internal static class ContentFile
{
    public static ContentResult<T> Load<T>(string path, Func<ContentReader, JNode, T?> read)
        where T : class
    {
        var file = LevelLoader.DisplayName(path);
        var bytes = ContentJson.TryReadFile(path, file, out var error);
        return bytes is null ? ContentResult<T>.Failure([error!]) : Parse(file, bytes, read);
    }

    public static ContentResult<T> Parse<T>(string file, byte[] utf8, Func<ContentReader, JNode, T?> read)
        where T : class
    {
        var reader = new ContentReader(file);
        var root = ContentJson.Parse(file, utf8, reader.Errors);
        if (root is null)
        {
            return ContentResult<T>.Failure(reader.Errors);
        }

        T? value;
        try
        {
            value = read(reader, root);
        }
        catch (Exception ex) when (ContentJson.IsReaderFault(ex))
        {
            reader.Errors.Add(new ContentError(file, "$", 0, 0, "the file could not be read: " + ex.Message));
            return ContentResult<T>.Failure(reader.Errors);
        }
        return reader.Errors.Count == 0 && value is not null
            ? ContentResult<T>.Success(value)
            : ContentResult<T>.Failure(reader.Errors);
    }
}
