using Tintline.Engine.UI;

namespace Tintline.TestSupport;

/// <summary>Keeps what it was asked to open (tests).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string target) => Opened.Add(target);
}
