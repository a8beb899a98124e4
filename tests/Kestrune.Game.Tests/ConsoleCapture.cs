using System.Text;

namespace Kestrune.Game.Tests;

/// <summary>
/// What the code run inside a capture writes to the console, while the tests beside it go on writing to the real
/// one. The process's console writers are replaced once by routers that follow the async flow: a capture started
/// in a test holds for the threads and tasks that test starts, and for nothing else.
/// </summary>
public sealed class ConsoleCapture : IDisposable
{
    static readonly AsyncLocal<ConsoleCapture> s_current = new();
    static readonly object s_lock = new();
    static bool s_installed;

    readonly ConsoleCapture _outer;
    readonly StringWriter _out = new(), _err = new();

    ConsoleCapture(ConsoleCapture outer) => _outer = outer;

    public string Out { get { lock (_out) return _out.ToString(); } }
    public string Error { get { lock (_err) return _err.ToString(); } }

    /// <summary>Captures the console for this flow until disposed.</summary>
    public static ConsoleCapture Start()
    {
        lock (s_lock)
        {
            if (!s_installed)
            {
                Console.SetOut(new Router(Console.Out, c => c._out));
                Console.SetError(new Router(Console.Error, c => c._err));
                s_installed = true;
            }
        }
        var c = new ConsoleCapture(s_current.Value);
        s_current.Value = c;
        return c;
    }

    /// <summary>Runs <paramref name="f"/> with the console captured: its result and what it printed.</summary>
    public static (T result, string stdout, string stderr) Run<T>(Func<T> f)
    {
        using var c = Start();
        var r = f();
        return (r, c.Out, c.Error);
    }

    public void Dispose() => s_current.Value = _outer;

    sealed class Router(TextWriter real, Func<ConsoleCapture, StringWriter> pick) : TextWriter
    {
        public override Encoding Encoding => real.Encoding;

        void To(Action<TextWriter> write)
        {
            var c = s_current.Value;
            if (c is null) { write(real); return; }
            var w = pick(c);
            lock (w) write(w);
        }

        public override void Write(char value) => To(w => w.Write(value));
        public override void Write(string value) => To(w => w.Write(value));
        public override void Write(char[] buffer, int index, int count) => To(w => w.Write(buffer, index, count));
        public override void Write(ReadOnlySpan<char> buffer)
        {
            var s = buffer.ToString();
            To(w => w.Write(s));
        }
        public override void WriteLine() => To(w => w.WriteLine());
        public override void WriteLine(string value) => To(w => w.WriteLine(value));
        public override void Flush() => To(w => w.Flush());
    }
}
