/*
 * Checks the wrapped text and the length of its lines against limits on characters and lines.
 */
using Hillfire.Game.Content;

namespace Hillfire.Game.Tests.content;

/// <summary>A message of any length broken into the lines a label can show.</summary>
public sealed class TextWrapTests
{
    /// <summary>
    /// With 9 characters and 2 lines, "three four" would take 10, so the second line stops at
    /// "three"; words remain, and the ellipsis brings it to 8. In the alphabet case the line is cut
    /// to 5 letters so that the three dots still fit in 8.
    /// </summary>
    [Theory]
    [InlineData("short stays as it is", 10, 3, "short\nstays as\nit is")]
    [InlineData("Sign-in failed: cancelled", 50, 3, "Sign-in failed: cancelled")]
    [InlineData("a  b\tc\nd", 50, 3, "a b c d")]
    [InlineData("see http://127.0.0.1:35587/idp/x now", 10, 5, "see\nhttp://127\n.0.0.1:355\n87/idp/x\nnow")]
    [InlineData("one two three four five six", 9, 2, "one two\nthree...")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 8, 2, "abcdefgh\nijklm...")]
    [InlineData("", 10, 3, "")]
    public void Breaks_at_spaces_splits_overlong_words_and_ends_what_does_not_fit_in_an_ellipsis(string text, int chars, int lines, string expected)
    {
        var wrapped = TextWrap.Lines(text, chars, lines);

        Assert.Equal(expected, wrapped);
        Assert.All(wrapped.Split('\n'), l => Assert.InRange(l.Length, 0, chars));
    }

    [Fact]
    public void A_long_sign_in_error_keeps_every_word_when_it_fits_in_the_note()
    {
        const string error = "Sign-in failed: The sign-in provider at http://127.0.0.1:35587/idp cannot be used: Error loading discovery document";

        var wrapped = TextWrap.Lines(error, MenuStatus.NoteLineLength, MenuStatus.NoteLines);

        // Holds only if breaks replaced single spaces: a split word would come back with a space
        // inside it.
        Assert.Equal(error, wrapped.Replace('\n', ' '));
        Assert.InRange(wrapped.Split('\n').Length, 2, MenuStatus.NoteLines);
    }
}
