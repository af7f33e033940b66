using Corvane.Engine;

namespace Corvane.Shell.Loading;

/// <summary>
/// One place files come from: the package folder, the data folder, a complete path, the update
/// server, or (in development mode) a plain development folder. <see cref="LoadManager"/> picks
/// one provider per <see cref="LoadSource"/> when the mode is set (<see cref="LoadSourceSet"/>)
/// and forwards every file operation to it; <see cref="LoadSource.Auto"/> is a rule over the
/// data and package providers, not a provider. Paths are relative to the source (complete for
/// <see cref="LoadSource.None"/>). Failures are silent: false, 0 or null.
/// </summary>
public interface ILoadSourceProvider
{
    /// <summary>The file path of <paramref name="path"/> in this source.</summary>
    string GetFullPath(string path);

    /// <summary>The request address of <paramref name="path"/> (without the version query).</summary>
    string GetUrl(string path);

    bool FileExists(string path);

    /// <summary>Size in bytes; 0 when unknown.</summary>
    long GetFileSize(string path);

    /// <summary>All bytes of the file, or null when it cannot be read.</summary>
    byte[]? LoadData(string path);

    /// <summary>
    /// Whether a successful <see cref="LoadData"/> finishes a pending download of the same path
    /// with its bytes.
    /// </summary>
    bool HandsOverReads { get; }

    /// <summary>
    /// The name a download of <paramref name="path"/> asks this source for (letter case kept),
    /// or null when the source refuses the name (refusals are logged).
    /// </summary>
    string? RequestName(string path);

    /// <summary>
    /// Open the bundle <paramref name="path"/> synchronously, or null. When its bytes are
    /// missing, a download of them from the update server is queued.
    /// </summary>
    AssetBundle? OpenBundle(string path);
}
