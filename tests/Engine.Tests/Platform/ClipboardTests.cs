/*
 * Checks the clipboard's two modes: text kept in memory, and text passed to a connected store.
 * Connecting changes static state, so the store is disconnected in a finally block.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Platform;

public sealed class ClipboardTests : EngineTestBase
{
    [Fact]
    public void WithoutAWindow_TheTextIsKeptInMemory_UntilTheFrameLoopResets()
    {
        Assert.False(Clipboard.IsSystemClipboard);
        Assert.Equal("", Clipboard.Text);

        Clipboard.Text = "已保存至相册";
        Assert.Equal("已保存至相册", Clipboard.Text);
        // Null is accepted and reads back as an empty string, as does a null from the store below.
        Clipboard.Text = null!;
        Assert.Equal("", Clipboard.Text);

        Clipboard.Text = "kept";
        FrameLoop.Reset();
        Assert.Equal("", Clipboard.Text);
    }

    [Fact]
    public void AConnectedStore_TakesTheText_UntilItDisconnects()
    {
        var system = new Store();
        Clipboard.Text = "memory";
        Clipboard.Connect(system);
        try
        {
            Clipboard.Text = "system";
            Assert.Equal("system", system.Text);
            system.Text = null;
            Assert.Equal("", Clipboard.Text);
            // Disconnecting a store other than the connected one has no effect.
            Clipboard.Disconnect(new Store());
            Assert.True(Clipboard.IsSystemClipboard);
        }
        finally
        {
            Clipboard.Disconnect(system);
        }
        // The text held before Connect comes back; "system" went only to the store.
        Assert.Equal("memory", Clipboard.Text);
    }

    private sealed class Store : IClipboardStore
    {
        public string? Text { get; set; }

        public string? GetText() => Text;

        public void SetText(string text) => Text = text;
    }
}
