/*
 * Checks how StringFilterManager masks listed words in a text. With builds a filter from list text
 * in memory, so most cases need no file, while the last tests go through Load and Initialize to
 * cover failing and real lists. Filter puts one star for each masked character, so a text keeps
 * its length.
 */
using SolvaneMerge;

namespace Solvane.Game.Tests.Features;

public sealed class StringFilterTests
{
    static StringFilterManager With(string list)
    {
        var f = new StringFilterManager();
        f._Build(list);
        return f;
    }

    /// <summary>
    /// Overlapping words are masked together: with "abc" and "bcd" listed, "abcd" becomes four
    /// stars. A search that jumped past "abc" after finding it would leave "***d".
    /// </summary>
    [Theory]
    // plain, inside a longer word, overlapping words
    [InlineData("ab\nabc", "xabcx", "x***x")]
    [InlineData("abc\nbcd", "abcd", "****")]
    [InlineData("cheat", "no cheating", "no *****ing")]
    // exactly as listed: letter case, full-width forms and letters spread out are other words
    [InlineData("cheat", "CHEAT", "CHEAT")]
    [InlineData("Cheat", "Cheat cheat", "***** cheat")]
    [InlineData("cheat", "ｃｈｅａｔ", "ｃｈｅａｔ")]
    [InlineData("cheat", "c h e a t", "c h e a t")]
    // a blank inside a listed word is part of it; ASCII commas too
    [InlineData("official staff", "the official staff", "the **************")]
    [InlineData("official staff", "officialstaff", "officialstaff")]
    [InlineData("a,b", "xa,bx", "x***x")]
    [InlineData("", "anything", "anything")]
    [InlineData("cheat", "", "")]
    public void Masks_every_occurrence_of_a_listed_word_exactly_as_listed(string list, string text, string expected) =>
        Assert.Equal(expected, With(list).Filter(text));

    [Fact]
    public void The_list_splits_at_its_separators_and_trims_blanks_around_them()
    {
        // Full-width comma, ideographic comma and line break all separate words, and "\r\n" adds
        // no empty one to the four. If the blank before "baz" were kept, "baz" alone would pass
        // unmasked.
        var f = With("foo\uFF0Cbar \u3001 baz\r\nqux");
        Assert.Equal(4, f.wordCount);
        foreach (var w in new[] { "foo", "bar", "baz", "qux" })
            Assert.Equal(new string('*', 3), f.Filter(w));
        Assert.Equal("a b", With("x").Filter("a b"));
        Assert.Equal("***", With("a b").Filter("a b"));
    }

    [Fact]
    public void A_long_word_widens_the_search_and_is_masked()
    {
        var word = new string('q', 120);
        var f = With(word);
        // The search length follows the longest listed word; with a lower cap these 120 letters
        // would slip through.
        Assert.Equal(120, f.maxWordLength);
        Assert.Equal("a" + new string('*', 120) + "b", f.Filter("a" + word + "b"));
    }

    [Fact]
    public void Before_a_list_loads_or_when_it_cannot_every_text_passes()
    {
        var f = new StringFilterManager();
        Assert.Equal("cheat", f.Filter("cheat"));
        f.Load(() => throw new FileNotFoundException("sensitive_words.txt"));
        Assert.Equal("cheat", f.Filter("cheat"));
        f._Build("cheat");
        // A failed load throws nothing to the caller and keeps the list built before it, so
        // "cheat" is still masked.
        f.Load(() => throw new IOException("gone"));
        Assert.Equal("*****", f.Filter("cheat"));
    }

    [Fact]
    public void The_shipped_list_loads_and_filters()
    {
        var f = new StringFilterManager();
        // Reads the list from the folder the tests run in. The checks rest on its content: "admin"
        // has to be listed, and no part of "a nice garden" may be.
        f.Initialize(AppContext.BaseDirectory);
        Assert.True(f.wordCount > 0);
        Assert.Equal("I am the *****", f.Filter("I am the admin"));
        Assert.Equal("a nice garden", f.Filter("a nice garden"));
    }
}
