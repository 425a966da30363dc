namespace SpotDiff.Desktop.Tests;

/// <summary>What crosses the pipe between the game and its maker comes out as it went in, on one line.</summary>
public sealed class MakerWireTests
{
    public static TheoryData<Exception, Type> Failures => new()
    {
        { new InvalidDataException("x"), typeof(InvalidDataException) },
        { new FormatException("x"), typeof(InvalidDataException) },
        { new KeyNotFoundException("x"), typeof(KeyNotFoundException) },
        { new ArgumentException("x"), typeof(ArgumentException) },
        { new UnauthorizedAccessException("x"), typeof(UnauthorizedAccessException) },
        { new DirectoryNotFoundException("x"), typeof(IOException) },
    };

    /// <summary>A failure the maker meets is the exception the game's side promises for it, its message whole on one line.</summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_arrives_as_the_exception_the_game_expects(Exception met, Type arrives)
    {
        var line = MakerWire.Line(new MakerWire.Answer.Failed(MakerWire.KindOf(met)!.Value, "art/x.svg:\tmissing\nhere"));
        Assert.DoesNotContain('\n', line);
        var failed = Assert.IsType<MakerWire.Answer.Failed>(MakerWire.Read(line));
        var thrown = MakerWire.ToException(failed.Kind, failed.Message);
        Assert.Equal(arrives, thrown.GetType());
        Assert.Equal("art/x.svg: missing here", thrown.Message);
    }

    [Fact]
    public void Faults_keep_their_levels_and_a_line_that_is_no_answer_is_none()
    {
        var fault = Assert.IsType<MakerWire.Answer.Fault>(MakerWire.Read(MakerWire.Line(new MakerWire.Answer.Fault([3, 40, 200], "levels 3, 40 and 200: no theme 'moon'"))));
        Assert.Equal([3, 40, 200], fault.Levels);
        Assert.Equal("levels 3, 40 and 200: no theme 'moon'", fault.Line);
        Assert.Null(MakerWire.Read("[ INFO:0@0.1] global init"));
        Assert.Null(MakerWire.Read("failed\tNoSuchKind\tx"));
        Assert.Null(MakerWire.Read("refused\t{not json"));
    }
}
