/*
 * Checks which Runtime a piece of code sees as current when several exist in one process.
 * Constructing, MakeCurrent and Tick each bind a runtime to the calling code, RuntimeLocal values
 * follow that binding, and new tasks and threads inherit it through the execution context.
 */
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Tests;

/// <summary>Several runtimes in one process: each code path sees its own, and code with none is told so.</summary>
public class RuntimeBindingTests
{
    /// <summary>
    /// Without a factory a value starts as null in each new runtime; s_made has one, so each
    /// runtime gets its own empty list on first use.
    /// </summary>
    static readonly RuntimeLocal<string> s_name = new();
    static readonly RuntimeLocal<List<int>> s_made = new(static () => new List<int>());

    [Fact]
    public void Locals_AreKeptPerRuntime_AndFollowWhicheverRuntimeIsBound()
    {
        using var a = new Runtime(1);
        s_name.Value = "a";
        s_made.Value.Add(1);
        using var b = new Runtime(2); // binds itself
        Assert.Null(s_name.Value);
        Assert.Empty(s_made.Value);
        s_name.Value = "b";

        a.MakeCurrent();
        Assert.Equal("a", s_name.Value);
        Assert.Equal(new[] { 1 }, s_made.Value);
        // Of reads b's value without binding b: a is still current here.
        Assert.Equal("b", s_name.Of(b));
        b.Tick(1f / 60f); // a frame binds its runtime
        Assert.Equal("b", s_name.Value);
    }

    [Fact]
    public async Task TasksAndThreads_CarryTheRuntimeThatStartedThem()
    {
        using var rt = new Runtime(1);
        Runtime onTask = await Task.Run(() => Runtime.Current);
        Runtime onThread = null;
        var t = new Thread(() => onThread = Runtime.Current);
        t.Start();
        t.Join();
        Assert.Same(rt, onTask);
        Assert.Same(rt, onThread);
    }

    [Fact]
    public void CodeWithNoRuntime_GetsAnError_NotTheLastRuntimeMade()
    {
        // Leaves a runtime made and disposed behind, which the new thread must not pick up.
        using (new Runtime(1)) { }
        // A thread started with no flow of ours (as a native callback thread is).
        Exception seen = null;
        // A non-null start value shows that the thread really stored null, rather than never
        // having run.
        object orNull = "not read";
        var t = new Thread(() =>
        {
            orNull = Runtime.CurrentOrNull;
            // Caught on the thread itself, because an unhandled exception there would end the test
            // process.
            try { _ = s_name.Value; } catch (Exception e) { seen = e; }
        });
        using (ExecutionContext.SuppressFlow()) t.Start();
        t.Join();
        Assert.Null(orNull);
        Assert.IsType<InvalidOperationException>(seen);
        Assert.Contains("No engine runtime", seen.Message);
    }

    [Fact]
    public void TheLog_IsTheOneTheCallingCodeSet()
    {
        var mine = new Logger();
        Log.Current = mine;
        Log.Info("mine");
        string other = null;
        var t = new Thread(() => { Log.Current = new Logger(); Log.Info("theirs"); other = Log.Current.Recent()[0].Text; });
        t.Start();
        t.Join();
        Assert.Equal("theirs", other);
        Assert.Equal(new[] { "mine" }, mine.Recent().Select(l => l.Text));
    }
}
