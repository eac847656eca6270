using System.Buffers;
using System.Collections;
using System.Globalization;
using System.IO.Enumeration;
using System.Security.Cryptography;
using Velmora.Engine.Core;
using Velmora.Engine.Net;
using Velmora.Engine.Platform;
using Velmora.Shell.Net;

namespace Velmora.Shell.Launcher;

// The resource update check, the file digest, and the download and copy routines.
public partial class Game
{
    /// <summary>Block size of <see cref="CopyBigFile"/> and of the digest's reads.</summary>
    internal const int CopyBlockSize = 1_048_576;

    internal const string StoredDigestSuffix = "MD5";

    private static readonly SearchValues<char> InvalidFileNameChars = SearchValues.Create(Path.GetInvalidFileNameChars());

    // File names compare as the platform's file systems usually do.
    private static readonly StringComparer FileNameComparer =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    /// <summary>
    /// Compares the fetched version map with the persistent data folder: lists the files to fetch in
    /// <see cref="fileCandidates"/>, sums their sizes in <see cref="totalSizeNeedDownload"/> and deletes
    /// every file the map does not account for. Returns 1 when there is something to fetch, 0 when
    /// not, -1 when the map is unreadable.
    /// </summary>
    public static int CheckNeedUpdates()
    {
        EngineLog.Info("now checkNeedUpdates");
        fileCandidates.Clear();
        totalSizeNeedDownload = 0;

        Dictionary<string, Dictionary<string, string?>?>? map;
        Exception? readError = null;
        try
        {
            map = ClientUtils.parseJsonSSS(checkFileVersionResult);
        }
        catch (Exception e)
        {
            map = null;
            readError = e;
        }
        if (map is null || map.ContainsValue(null))
        {
            EngineLog.Info(LogText.Escape(checkFileVersionResult));
            EngineLog.Info("parse FileVersionMap error");
            // The reader's reason in one line: a stack trace would tell the person reading the log nothing.
            if (readError is not null)
            {
                EngineLog.Info("the version map cannot be read: " + LogText.Escape(readError.Message));
            }
            return -1;
        }

        string dataFolder = Application.PersistentDataPath;
        // One listing serves both the existence tests and the clean-up walk: a stat per map entry
        // would cost more than the whole check may take.
        List<string> localFiles = ListFiles(dataFolder);
        var existing = new HashSet<string>(localFiles, FileNameComparer);
        foreach ((string path, Dictionary<string, string?>? entry) in map)
        {
            if (!IsSafeRelativePath(path))
            {
                EngineLog.Error($"version map path refused, it would leave the persistent data folder or cannot name a file here: \"{LogText.Escape(path)}\"");
                continue;
            }
            if (IsInEngineFolder(dataFolder, path))
            {
                EngineLog.Error($"version map path refused, it names a file in the engine's own folder: \"{LogText.Escape(path)}\"");
                continue;
            }
            string md5 = entry!.TryGetValue("md5", out string? digest) && digest is not null
                ? digest
                : throw new InvalidDataException($"version map entry \"{path}\" has no \"md5\"");
            if (existing.Contains(path))
            {
                string stored = PreferenceStore.GetString(path + StoredDigestSuffix, "");
                if (string.Equals(stored, md5, StringComparison.OrdinalIgnoreCase)
                    || string.Equals(GetMD5HashFromFile(dataFolder + "/" + path), md5, StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }
            }
            fileCandidates[path] = md5;
            entry.TryGetValue("size", out string? sizeText);
            if (!long.TryParse(sizeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long size))
            {
                throw new InvalidDataException($"version map entry \"{path}\" has no decimal \"size\"");
            }
            totalSizeNeedDownload = checked(totalSizeNeedDownload + size);
        }

        DeleteFilesOutsideMap(dataFolder, localFiles, map);

        EngineLog.Info("total bytes " + totalSizeNeedDownload.ToString(CultureInfo.InvariantCulture));
        return fileCandidates.Count > 0 ? 1 : 0;
    }

    /// <summary>The MD5 digest of a file's whole content as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5HashFromFile(string fileName)
    {
        try
        {
            // A FIFO or device in the data folder is refused at once instead of stalling the update check.
            using FileStream file = SafeFiles.OpenRead(fileName, long.MaxValue);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            byte[] block = ArrayPool<byte>.Shared.Rent(CopyBlockSize);
            try
            {
                int read;
                while ((read = file.Read(block, 0, CopyBlockSize)) > 0)
                {
                    md5.AppendData(block, 0, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(block);
            }
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        catch (Exception e)
        {
            throw new IOException("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }

    /// <summary>Downloads one file of the update server into the persistent data folder and records its version.</summary>
    private IEnumerator DownloadResourceCoroutine(string filename, string version)
    {
        // The fence is the folder the download writes into, wherever a script pointed it.
        string folder = PATH ?? Application.PersistentDataPath + "/";
        string target = folder + filename;
        if (!IsSafeRelativePath(filename) || !IsInside(folder.Length == 0 ? "." : folder, target))
        {
            EngineLog.Error($"download refused, the file name would leave the download folder or cannot name a file here: \"{LogText.Escape(filename)}\"");
            yield break;
        }
        if (IsInEngineFolder(folder.Length == 0 ? "." : folder, filename))
        {
            EngineLog.Error($"download refused, the file name names a file in the engine's own folder: \"{LogText.Escape(filename)}\"");
            yield break;
        }
        WebRequest request = WebRequest.Get(downloadPrefix + filename);
        yield return request;
        if (request.Error is not null)
        {
            yield break;
        }
        if (!TryWriteInside(folder, filename, request.Bytes))
        {
            yield break;
        }
        PreferenceStore.SetString(filename, version);
    }

    // The name was checked before the request; the real path is checked now, just before the write,
    // so a folder on the way that is a link cannot carry the file out of the folder.
    private static bool TryWriteInside(string folder, string filename, byte[] bytes)
    {
        string target;
        try
        {
            target = SafeFiles.CreateFoldersInside(folder.Length == 0 ? "." : folder, filename);
        }
        catch (UntrustedFileException e)
        {
            EngineLog.Error($"download refused, \"{LogText.Escape(filename)}\" would not stay in the download folder: {e.Message}");
            return false;
        }
        SafeFiles.WriteAllBytes(target, bytes);
        return true;
    }

    /// <summary>Copies a packaged file (or a URL's body) to <paramref name="targetPath"/> through the engine's web loader.</summary>
    private IEnumerator CopyFileCoroutine(string sourcePath, string targetPath)
    {
        WebRequest request = WebRequest.Get(sourcePath);
        yield return request;
        if (!request.IsDone)
        {
            yield return null;
        }
        if (request.IsDone && request.Error is null)
        {
            SafeFiles.WriteAllBytes(targetPath, request.Bytes);
        }
    }

    /// <summary>Copies a file in blocks of 1,048,576 bytes, replacing the destination.</summary>
    private static void CopyBigFile(string originalPath, string destPath)
    {
        using FileStream source = SafeFiles.OpenRead(originalPath, long.MaxValue);
        byte[] block = new byte[CopyBlockSize];
        SafeFiles.WriteAtomically(destPath, destination =>
        {
            int read;
            do
            {
                read = source.Read(block, 0, block.Length);
                destination.Write(block, 0, read);
            }
            while (read == block.Length);
        }, createFolder: false);
    }

    /// <summary>
    /// Every file under the folder as a path relative to it with "/" separators; none when the
    /// folder does not exist. Symbolic links to folders are not followed, so the walk never
    /// reaches outside the folder.
    /// </summary>
    private static List<string> ListFiles(string dataFolder)
    {
        var files = new List<string>();
        if (!Directory.Exists(dataFolder))
        {
            return files;
        }
        string root = Path.GetFullPath(dataFolder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false };
        var listing = new FileSystemEnumerable<string>(root, (ref FileSystemEntry entry) => RelativePath(ref entry, root.Length), options)
        {
            ShouldIncludePredicate = (ref FileSystemEntry entry) => !entry.IsDirectory,
            ShouldRecursePredicate = (ref FileSystemEntry entry) => (entry.Attributes & FileAttributes.ReparsePoint) == 0,
        };
        files.AddRange(listing);
        return files;
    }

    private static string RelativePath(ref FileSystemEntry entry, int rootLength)
    {
        ReadOnlySpan<char> folder = entry.Directory.Length > rootLength ? entry.Directory[(rootLength + 1)..] : [];
        string relative = folder.IsEmpty ? entry.FileName.ToString() : string.Concat(folder, "/", entry.FileName);
        return Path.DirectorySeparatorChar == '/' ? relative : relative.Replace(Path.DirectorySeparatorChar, '/');
    }

    /// <summary>
    /// The clean-up walk over the listed files: deletes every one except those in the engine's own
    /// folder, bundle manifests, the map's paths and the top-level launch bundle. Folders stay.
    /// </summary>
    private static void DeleteFilesOutsideMap(string dataFolder, List<string> files, Dictionary<string, Dictionary<string, string?>?> map)
    {
        // Paths compare with every "\" turned into "/". NOTE: the map's side too, so a map path
        // holding "\" (a legal name on Linux) spares the very file the check just found current.
        var mapPaths = new HashSet<string>(map.Keys.Select(ComparedPath), StringComparer.Ordinal);
        foreach (string relative in files)
        {
            string compared = ComparedPath(relative);
            if (compared.Contains(Application.EngineRuntimeFolderName, StringComparison.Ordinal)
                || compared.EndsWith("manifest", StringComparison.Ordinal)
                || mapPaths.Contains(compared)
                || compared == LaunchBundleName)
            {
                continue;
            }
            File.Delete(dataFolder + "/" + relative);
        }
    }

    private static string ComparedPath(string path) => path.Replace('\\', '/');

    /// <summary>
    /// True when <paramref name="path"/> is a relative path with "/" separators that stays inside
    /// the folder it is joined to and names a file on this platform: not empty, not rooted, no ".."
    /// segment, and no segment holding a character the platform's file names cannot hold (NUL on
    /// Linux and Android; also "\", ":" and the like on Windows, where they are separators or drives).
    /// </summary>
    internal static bool IsSafeRelativePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path[0] == '/' || Path.IsPathRooted(path))
        {
            return false;
        }
        ReadOnlySpan<char> rest = path;
        foreach (Range range in rest.Split('/'))
        {
            ReadOnlySpan<char> segment = rest[range];
            if (segment is ".." || segment.IndexOfAny(InvalidFileNameChars) >= 0)
            {
                return false;
            }
        }
        return true;
    }

    // The engine's own folder (secrets, preferences, the bundles' releases) is never the server's to
    // write: one listed file there could reset the rollback check or replace the cached login record.
    private static bool IsInEngineFolder(string folder, string relativePath)
    {
        string engineFolder = Path.Combine(Path.GetFullPath(Application.PersistentDataPath), Application.EngineRuntimeFolderName) + Path.DirectorySeparatorChar;
        // The folder's own name too: a file in its place would keep the engine from making it.
        string target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(folder, relativePath))) + Path.DirectorySeparatorChar;
        StringComparison names = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return target.StartsWith(engineFolder, names);
    }

    private static bool IsInside(string folder, string path)
    {
        string root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }
}
