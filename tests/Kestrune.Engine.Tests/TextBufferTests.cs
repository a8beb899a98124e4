using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests;

public class TextBufferTests : UITestBase
{
    [Fact]
    public void Characters_set_from_a_span_read_back_and_relay_only_when_they_change()
    {
        var t = Node("Clock").gameObject.AddComponent<Text>();
        t.SetText("00:01.250");
        int v = t.version;
        Assert.Equal("00:01.250", t.text);

        t.SetText("00:01.250");
        Assert.Equal(v, t.version);
        t.SetText("00:01.266");
        Assert.Equal(v + 1, t.version);
        Assert.Equal("00:01.266", t.chars.ToString());

        // A plain string after buffered characters takes over, even when it reads the same.
        t.SetText("LAP");
        t.text = "LAP";
        Assert.Equal("LAP", t.chars.ToString());
        t.text = "";
        Assert.Equal(0, t.chars.Length);
        t.SetText("");
        Assert.Equal("", t.text);
    }

    [Fact]
    public void A_running_clock_written_every_frame_allocates_nothing()
    {
        var t = Node("Clock").gameObject.AddComponent<Text>();
        Span<char> buf = stackalloc char[16];
        t.SetText("00:00.000");
        0.TryFormat(buf, out _, "00000"); // the first format on a thread sets up its culture's caches
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int ms = 0; ms < 5000; ms += 16)
        {
            ms.TryFormat(buf, out int n, "00000");
            t.SetText(buf[..n]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("04992", t.text);

        // Sized while the screen is built, the first value shown mid-run allocates nothing either.
        var split = Node("Split").gameObject.AddComponent<Text>();
        split.Reserve(24);
        before = GC.GetAllocatedBytesForCurrentThread();
        split.SetText("+1.25");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("+1.25", split.chars.ToString());
    }
}
