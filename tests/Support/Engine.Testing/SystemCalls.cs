using System.Runtime.InteropServices;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Engine.Testing;

/// <summary>What tests do to the system beneath the runtime, through the engine's one place that calls the C library.</summary>
public static class SystemCalls
{
    /// <summary>A second descriptor of the same open file, as a program started meanwhile holds it.</summary>
    public static int Dup(int descriptor) => Posix.Dup(descriptor);

    public static int Close(int descriptor) => Posix.Close(descriptor);

    public static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        Assert.True(mkfifo.WaitForExit(TimeSpan.FromSeconds(60)) && mkfifo.ExitCode == 0, $"mkfifo {path} failed");
    }

    /// <summary>Opens both ends of a FIFO at once and closes them, so what waits on it goes on (a reader then meets its end).</summary>
    public static void LetGo(string fifo) => Task.Run(() =>
    {
        using (new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite))
        {
        }
    }).Wait(TimeSpan.FromSeconds(10));

    /// <summary>Runs <paramref name="body"/>, failing when it waits on <paramref name="fifo"/> past a minute; the FIFO is then let go.</summary>
    public static T NotWaitingOn<T>(string fifo, Func<T> body)
    {
        var run = Task.Run(body);
        if (!run.Wait(TimeSpan.FromSeconds(60)))
        {
            LetGo(fifo);
            Assert.Fail($"it waits on the FIFO {fifo}");
        }

        return run.Result;
    }

    /// <summary>
    /// Runs <paramref name="body"/> on a thread of its own under a system call filter that answers statx with EPERM, as
    /// some container runtimes' filters do; the filter ends with the thread. Fails when the body runs past
    /// <paramref name="limit"/> (then <paramref name="release"/> is run to let it go, as opening a FIFO's other end).
    /// </summary>
    public static T WithoutStatx<T>(Func<T> body, TimeSpan limit, Action release)
    {
        var statx = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => (Arch: 0xC000003Eu, Call: 332u),
            Architecture.Arm64 => (Arch: 0xC00000B7u, Call: 291u),
            _ => throw new PlatformNotSupportedException("no system call filter for this architecture"),
        };

        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                Refuse(statx.Arch, statx.Call);
                result = body();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        if (!thread.Join(limit))
        {
            release();
            thread.Join(TimeSpan.FromSeconds(10));
            Assert.Fail($"the call under the filter did not end within {limit}");
        }

        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }

        return result;
    }

    // A classic BPF program: on this architecture, that call is answered with EPERM; every other call is let through.
    private static void Refuse(uint arch, uint call)
    {
        const ushort Load = 0x20, JumpIfEqual = 0x15, Return = 0x06;
        const uint Allow = 0x7FFF0000, Errno = 0x00050000;
        ulong[] program =
        [
            Instruction(Load, 0, 0, 4),
            Instruction(JumpIfEqual, 0, 3, arch),
            Instruction(Load, 0, 0, 0),
            Instruction(JumpIfEqual, 0, 1, call),
            Instruction(Return, 0, 0, Errno | Posix.NotPermitted),
            Instruction(Return, 0, 0, Allow),
        ];

        var filter = GCHandle.Alloc(program, GCHandleType.Pinned);
        var header = Marshal.AllocHGlobal(16);
        try
        {
            Marshal.WriteInt64(header, 0, program.Length);
            Marshal.WriteIntPtr(header, 8, filter.AddrOfPinnedObject());
            Assert.True(Posix.Prctl(38, 1, 0, 0, 0) == 0, $"no_new_privs refused: {Marshal.GetLastPInvokeError()}");
            Assert.True(Posix.Prctl(22, 2, header, 0, 0) == 0, $"the filter was refused: {Marshal.GetLastPInvokeError()}");
        }
        finally
        {
            Marshal.FreeHGlobal(header);
            filter.Free();
        }
    }

    private static ulong Instruction(ushort code, byte jumpIfTrue, byte jumpIfFalse, uint operand) =>
        code | ((ulong)jumpIfTrue << 16) | ((ulong)jumpIfFalse << 24) | ((ulong)operand << 32);
}
