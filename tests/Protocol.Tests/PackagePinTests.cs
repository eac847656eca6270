using System.Xml.Linq;
using Google.Protobuf;
using Xunit;

namespace Velmora.Protocol.Tests;

public class PackagePinTests
{
    // Google.Protobuf 3.30 and later throw on invalid UTF-8 in a text field; a version range would
    // float there when the pinned version is missing, so the pins must be exact.
    [Theory]
    [InlineData("Google.Protobuf", "[3.26.1]")]
    [InlineData("Grpc.Tools", "[2.65.0]")]
    public void Protobuf_packages_are_pinned_exactly(string package, string pin)
    {
        XDocument packages = XDocument.Load(Repository.File("Directory.Packages.props"));

        string? version = packages.Descendants("PackageVersion")
            .Single(p => (string?)p.Attribute("Include") == package)
            .Attribute("Version")?.Value;

        Assert.Equal(pin, version);
    }

    [Fact]
    public void The_runtime_in_use_is_the_pinned_one()
    {
        Assert.Equal(new Version(3, 26, 1, 0), typeof(IMessage).Assembly.GetName().Version!);
    }
}
