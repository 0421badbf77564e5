/*
 * Runs the FileSystem helpers against real temporary folders and in-memory streams, and pins how
 * they treat missing, null or broken input. Tests on disk seed a TempDir, call a helper, and
 * mostly inspect the outcome through System.IO instead of a sibling helper. Classes in the
 * ClientStatics collection run one after another, which matters because the logger and the
 * EngineLog event are static state. The report tests replay refused calls under several log masks
 * and watch what reaches that event.
 */
using System.Text;
using Tern.Client.Logging;
using Tern.Client.Storage;
using Tern.Client.Tests.Logging;
using Tern.Engine;

namespace Tern.Client.Tests.Storage;

[Collection(ClientStatics.Name)]
public class FileSystemFolderTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GetSubFiles_skips_meta_and_lists_own_files_before_subfolders(bool trailingSlash)
    {
        using var tmp = new TempDir();
        tmp.File("a.u", "1");
        tmp.File("a.u.meta", "m");
        tmp.File("sub/b.u", "2");
        tmp.File("sub/deeper/c.u", "3");
        tmp.File("z.txt", "4");

        // Results are relative to the given root, so the prefix that is cut off must come out the
        // same with and without a trailing slash.
        var files = FileSystem.GetSubFiles(tmp.Path + (trailingSlash ? "/" : ""));

        // The order within one folder is left to the file system, so these two are sorted first. A
        // listed a.u.meta would push a wrong entry into this pair or the rest.
        Assert.Equal(["a.u", "z.txt"], files.Take(2).Order());
        // No sorting here: each level holds one file, so this pins that a folder's own files come
        // before those of its subfolders.
        Assert.Equal(["sub/b.u", "sub/deeper/c.u"], files.Skip(2));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("/definitely/not/here")]
    public void GetSubFiles_and_GetSubFolders_of_nothing_are_empty(string? dir)
    {
        Assert.Empty(FileSystem.GetSubFiles(dir));
        Assert.Empty(FileSystem.GetSubFolders(dir));
    }

    [Fact]
    public void GetSubFolders_gives_names_of_direct_subfolders_only()
    {
        using var tmp = new TempDir();
        tmp.File("one/x/y.txt", "");
        tmp.File("two/z.txt", "");
        // Bare names are expected, not paths, and the nested "x" must not show up.
        Assert.Equal(["one", "two"], FileSystem.GetSubFolders(tmp.Path).Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClearPath_empties_or_removes_the_folder(bool deleteSelf)
    {
        using var tmp = new TempDir();
        var dir = tmp.Path + "/assets";
        tmp.File("assets/a.u", "x");
        tmp.File("assets/sub/b.u", "y");

        FileSystem.ClearPath(dir, deleteSelf);

        // With deleteSelf false the folder itself has to survive; with true it goes along with its
        // content.
        Assert.Equal(!deleteSelf, Directory.Exists(dir));
        // Enumerating entries covers folders as well as files, so an emptied but remaining "sub"
        // would fail. The guard is needed because enumerating a deleted folder throws.
        if (!deleteSelf) Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
    }

    [Fact]
    public void ClearPath_of_a_missing_folder_raises_but_empty_path_is_nothing()
    {
        using var tmp = new TempDir();
        // Callers that may pass a folder not yet created have to check first, even when deleteSelf
        // is false.
        Assert.Throws<DirectoryNotFoundException>(() => FileSystem.ClearPath(tmp.Path + "/gone", false));
        FileSystem.ClearPath("", false);
    }

    [Fact]
    public void CheckAndCreate_makes_the_parent_but_not_the_file()
    {
        using var tmp = new TempDir();
        var file = tmp.Path + "/x/y/z.txt";
        // The last segment is taken as a file name, so "x" and "x/y" are both created and "z.txt"
        // is not.
        FileSystem.CheckAndCreate(file);
        Assert.True(Directory.Exists(tmp.Path + "/x/y"));
        Assert.False(File.Exists(file));
    }

    [Theory]
    [InlineData("a/b/", "a/b")]
    [InlineData("a/b/c.u", "a/b")]
    [InlineData("a\\b\\c.u", "a/b")]
    [InlineData("", "")]
    public void GetDirectoryName_uses_forward_slashes(string path, string expected)
    {
        // Outside Windows a backslash is an ordinary file name character, so the input is
        // rewritten beforehand. The backslash row therefore tests the conversion only on Windows.
        if (path.Contains('\\') && !OperatingSystem.IsWindows()) path = path.Replace('\\', '/');
        Assert.Equal(expected, FileSystem.GetDirectoryName(path));
    }
}

/// <summary>
/// Failure policy differs between these helpers: ReplaceFile swallows a missing folder,
/// ReplaceFileBytes lets the exception out, and CopyFile answers false for a missing source.
/// Swapping one for another changes what the caller has to handle.
/// </summary>
[Collection(ClientStatics.Name)]
public class FileSystemFileTests
{
    [Fact]
    public void Readers_answer_nothing_for_empty_or_missing_paths()
    {
        using var tmp = new TempDir();
        var missing = tmp.Path + "/missing.txt";
        // All three kinds of absent path must give the same answers, and the readers give null, so
        // callers need a null check and no try block.
        foreach (var path in new[] { "", null, missing })
        {
            Assert.False(FileSystem.Exists(path));
            Assert.Equal(0, FileSystem.GetFileSize(path));
            Assert.Null(FileSystem.ReadFile(path));
            Assert.Null(FileSystem.ReadFileBytes(path));
        }
        Assert.False(FileSystem.ExistDir(""));
    }

    [Fact]
    public void ReplaceFile_writes_utf8_without_bom_and_replaces_old_content()
    {
        using var tmp = new TempDir();
        var file = tmp.Path + "/t.txt";
        // The first text is longer on purpose: a write that did not truncate would leave its tail
        // behind the second one.
        FileSystem.ReplaceFile(file, "a much longer first content");
        FileSystem.ReplaceFile(file, "é");
        // U+00E9 takes two bytes in UTF-8; a byte order mark would put EF BB BF in front of them.
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(file));
        Assert.Single(Directory.GetFiles(tmp.Path)); // no temp file left behind
    }

    [Fact]
    public void ReplaceFile_into_a_missing_folder_is_swallowed_and_writes_nothing()
    {
        using var tmp = new TempDir();
        // An exception leaving this call would fail the test. Parents are not created either, so a
        // caller needs CheckAndCreate beforehand, and the failure shows up only in the log.
        FileSystem.ReplaceFile(tmp.Path + "/no/such/dir/t.txt", "x");
        Assert.False(Directory.Exists(tmp.Path + "/no"));
    }

    [Fact]
    public void ReplaceFileBytes_into_a_missing_folder_raises()
    {
        using var tmp = new TempDir();
        Assert.Throws<DirectoryNotFoundException>(() => FileSystem.ReplaceFileBytes(tmp.Path + "/no/t.bin", [1]));
    }

    [Fact]
    public void ReplaceFileBytes_and_Lines_ignore_absent_input()
    {
        using var tmp = new TempDir();
        var file = tmp.Path + "/t.bin";
        // Null content must be turned down before the target is opened, or an empty file would
        // remain.
        FileSystem.ReplaceFileBytes(file, null);
        FileSystem.ReplaceFileLines(file, null);
        FileSystem.ReplaceFileBytes("", [1]);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void ReplaceFileLines_ends_every_line_with_a_line_feed()
    {
        using var tmp = new TempDir();
        var file = tmp.Path + "/lines.txt";
        FileSystem.ReplaceFileLines(file, ["one", "", "three"]);
        // The line feed is a terminator, not a separator: three lines give three of them,
        // including one after "three", and it is "\n" on every platform.
        Assert.Equal("one\n\nthree\n", File.ReadAllText(file));
    }

    [Fact]
    public void CopyFile_copies_and_reports_missing_input()
    {
        using var tmp = new TempDir();
        var src = tmp.File("src.bin", "payload");
        Assert.True(FileSystem.CopyFile(src, tmp.Path + "/dst.bin"));
        Assert.Equal("payload", File.ReadAllText(tmp.Path + "/dst.bin"));

        Assert.False(FileSystem.CopyFile(tmp.Path + "/missing.bin", tmp.Path + "/other.bin"));
        // A failed copy must not leave an empty target that later looks like a real file.
        Assert.False(File.Exists(tmp.Path + "/other.bin"));
        Assert.False(FileSystem.CopyFile(src, ""));
    }

    [Fact]
    public void Copy_overwrites_and_DeleteFile_removes()
    {
        using var tmp = new TempDir();
        var src = tmp.File("a.txt", "new");
        var dst = tmp.File("b.txt", "old");
        // The target already exists, a case File.Copy refuses unless told to overwrite.
        FileSystem.Copy(src, dst);
        Assert.Equal("new", File.ReadAllText(dst));
        FileSystem.DeleteFile(dst);
        Assert.False(File.Exists(dst));
        FileSystem.DeleteFile(dst); // already gone: nothing
    }

    /// <summary>
    /// The extension keeps its dot and the name loses its folder: "dir/movie.usm" gives ".usm",
    /// "movie.usm" and "movie".
    /// </summary>
    [Theory]
    [InlineData("lua.u", ".u", "lua.u", "lua")]
    [InlineData("dir/movie.usm", ".usm", "movie.usm", "movie")]
    [InlineData("noext", "", "noext", "noext")]
    [InlineData("", "", "", "")]
    public void Name_helpers(string path, string ext, string name, string bare)
    {
        Assert.Equal(ext, FileSystem.GetFileExtension(path));
        Assert.Equal(name, FileSystem.GetFileName(path));
        Assert.Equal(bare, FileSystem.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// A path without an extension gets one appended, and the folder part stays as it was.
    /// </summary>
    [Theory]
    [InlineData("a/b.json", ".u", "a/b.u")]
    [InlineData("a/b", ".u", "a/b.u")]
    [InlineData("", ".u", "")]
    public void ChangeExtension_replaces_or_keeps_empty(string path, string ex, string expected) =>
        Assert.Equal(expected, FileSystem.ChangeExtension(path, ex));
}

/// <summary>
/// A string record is a four-byte little-endian count followed by that many UTF-8 bytes. Writing
/// leaves the stream at its end, so the tests rewind before reading.
/// </summary>
public class FileSystemStreamTests
{
    [Fact]
    public void WriteString_is_length_prefixed_utf8_little_endian()
    {
        using var stream = new MemoryStream();
        FileSystem.WriteString(stream, "abc");
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0x61, 0x62, 0x63 }, stream.ToArray());
        stream.Position = 0;
        Assert.Equal("abc", FileSystem.ReadString(stream));
    }

    /// <summary>
    /// 0x01020304 has four different bytes (04 03 02 01 when written), so it exposes a swapped byte
    /// order that 0 and -1 would hide.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(0x01020304)]
    public void Int_round_trip(int value)
    {
        using var stream = new MemoryStream();
        FileSystem.WriteInt(stream, value);
        Assert.Equal(BitConverter.GetBytes(value), stream.ToArray()); // test machines are little-endian
        stream.Position = 0;
        Assert.Equal(value, FileSystem.ReadInt(stream));
    }

    [Fact]
    public void Strings_with_multibyte_characters_round_trip_by_byte_count()
    {
        using var stream = new MemoryStream();
        FileSystem.WriteString(stream, "日本");
        FileSystem.WriteString(stream, "");
        stream.Position = 0;
        // Each of the two characters takes three UTF-8 bytes, so the prefix is 6. A count of 2
        // characters would make the reader stop inside the first one.
        Assert.Equal(6, BitConverter.ToInt32(stream.ToArray(), 0));
        Assert.Equal("日本", FileSystem.ReadString(stream));
        // This succeeds only if the first read consumed exactly its ten bytes, four for the count
        // and six for the text.
        Assert.Equal("", FileSystem.ReadString(stream));
    }

    /// <summary>
    /// Four FF bytes read as the count -1, which is invalid data. A count of 10 with one byte
    /// behind it, or a prefix cut after two bytes, is an early end of stream.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, typeof(InvalidDataException))]
    [InlineData(new byte[] { 10, 0, 0, 0, 0x61 }, typeof(EndOfStreamException))]
    [InlineData(new byte[] { 1, 0 }, typeof(EndOfStreamException))]
    public void ReadString_of_a_broken_record_fails_clearly(byte[] bytes, Type expected)
    {
        using var stream = new MemoryStream(bytes);
        Assert.Throws(expected, () => FileSystem.ReadString(stream));
    }

    [Fact]
    public void ReadBytes_pads_past_the_end_with_zeros()
    {
        using var stream = new MemoryStream([1, 2]);
        // Unlike ReadString, a short read raises nothing here, so a caller cannot tell padding
        // from real zeros by the result.
        Assert.Equal(new byte[] { 1, 2, 0, 0 }, FileSystem.ReadBytes(stream, 4));
    }
}

// The file helpers report what they refuse or fail at through the logger, under its level mask.
[Collection(ClientStatics.Name)]
public class FileSystemReportTests
{
    /// <summary>
    /// Pairs a fragment of the expected message with a call that must be refused; the argument is
    /// the temporary folder. Each call is repeated once per mask, so it must not leave anything
    /// behind that changes the next outcome.
    /// </summary>
    public static TheoryData<string, Action<string>> Refusals => new()
    {
        { "filePath is empty or null", _ => FileSystem.ReplaceFile("", "x") },
        { "ReplaceFile Exception=>", dir => FileSystem.ReplaceFile(dir + "/no/such/dir/t.txt", "x") },
        { "filePath is empty or null", _ => FileSystem.ReplaceFileBytes("", [1]) },
        { "content will be wrote is null", dir => FileSystem.ReplaceFileBytes(dir + "/t.bin", null) },
        { "filePath is empty or null", _ => FileSystem.ReplaceFileLines(null, ["a"]) },
        { "content will be wrote is null", dir => FileSystem.ReplaceFileLines(dir + "/t.txt", null) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Reports_follow_the_loggers_level_mask(string expected, Action<string> refused)
    {
        using var f = new LoggerFixture();
        using var tmp = new TempDir();
        foreach (var (mask, reported) in new[] { (ELogLevel.ALL, true), (ELogLevel.Error, true), (Logger.BUILD_LOG_LEVEL, false), (ELogLevel.None, false) })
        {
            // The logger is static, so it is reset before each mask is applied and no round
            // depends on the one before.
            Logger.ResetForTests();
            Logger.Instance.Init(mask);
            var sent = new List<(string Text, LogType Type)>();
            // The lock keeps the list intact if messages arrive from several threads at once.
            void Collect(string c, string t, LogType type) { lock (sent) sent.Add((c, type)); }
            EngineLog.MessageReceivedThreaded += Collect;
            try
            {
                refused(tmp.Path);
            }
            finally
            {
                // The event is static and would keep calling this handler in later rounds and
                // tests, so it is detached even when the call throws.
                EngineLog.MessageReceivedThreaded -= Collect;
            }
            // Other messages may accompany the expected error, but under a mask without errors not
            // a single message of any type may get out.
            if (reported) Assert.Contains(sent, s => s.Type == LogType.Error && s.Text.Contains(expected));
            else Assert.Empty(sent);
        }
    }
}
