using System.Runtime.InteropServices;

namespace Dropwise.Desktop.Audio;

/// <summary>
/// Sends what native libraries print on standard output and error to a file for a while. Opening
/// the sound device on a machine without one makes the sound library print a page of its own
/// messages; those belong in the log file, not in the player's terminal. Unix only: elsewhere
/// the output is left alone.
/// </summary>
internal static partial class NativeOutput
{
    private const int StdOut = 1;
    private const int StdErr = 2;

    // open(2) flags as Linux and macOS define them.
    private static int AppendFlags => OperatingSystem.IsMacOS() ? 0x0001 | 0x0008 | 0x0200 : 0x0001 | 0x0400 | 0x0040; // O_WRONLY|O_APPEND|O_CREAT

    /// <summary>Until disposed, native output goes to the end of <paramref name="path"/>; when that cannot be arranged, nothing changes.</summary>
    public static IDisposable RedirectTo(string path)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return new Restore(-1, -1);
        try
        {
            int file = -1;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = Open(path, AppendFlags, 0x1A4 /* 0644 */);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            // Where the log cannot be written, the library's messages are dropped rather than shown.
            if (file < 0) file = Open("/dev/null", AppendFlags, 0);
            if (file < 0) return new Restore(-1, -1);
            Flush(IntPtr.Zero);
            int savedOut = Dup(StdOut), savedErr = Dup(StdErr);
            if (savedOut < 0 || savedErr < 0 || Dup2(file, StdOut) < 0 || Dup2(file, StdErr) < 0)
            {
                Close(file);
                var undo = new Restore(savedOut, savedErr);
                undo.Dispose();
                return new Restore(-1, -1);
            }
            Close(file);
            return new Restore(savedOut, savedErr);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Restore(-1, -1);
        }
    }

    private sealed class Restore(int savedOut, int savedErr) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (savedOut < 0 && savedErr < 0) return;
            // C's buffered standard output must reach the file before the terminal comes back.
            Flush(IntPtr.Zero);
            if (savedOut >= 0)
            {
                Dup2(savedOut, StdOut);
                Close(savedOut);
            }
            if (savedErr >= 0)
            {
                Dup2(savedErr, StdErr);
                Close(savedErr);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int Flush(IntPtr stream);
}
