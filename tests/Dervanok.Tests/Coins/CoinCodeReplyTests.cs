/*
 * Property tests that feed generated text to CoinCodeReply. One test sends arbitrary bodies and
 * works out the expected value independently with BigInteger, checking the log form of the same
 * body as well. The other builds replies from a known int with padding, then turns to longs
 * outside the int range, which must be refused.
 */
using System.Globalization;
using System.Numerics;
using CsCheck;
using Dervanok.Coins;

namespace Dervanok.Tests.Coins;

public sealed class CoinCodeReplyTests
{
    private static readonly Gen<string> Padding = Gen.OneOf(Gen.Const(' '), Gen.Const('\n'), Gen.Const('\r'), Gen.Const('\t')).Array[0, 4].Select(a => new string(a));

    /// <summary>
    /// U+0663 is a digit to char.IsDigit but lies outside '0' to '9', so a reader that accepts it
    /// fails the range check below.
    /// </summary>
    private static readonly Gen<string> Bodies =
        Gen.OneOf(
            Gen.OneOf('0', '1', '9', '-', '+', ' ', '\n', '\t', '.', ',', 'e', 'x', '\0', '٣', '\u00a0', '\u2028').Array[0, 40].Select(a => new string(a)),
            Gen.Long.Select(v => v.ToString(CultureInfo.InvariantCulture)),
            Gen.String);

    [Fact]
    public void Any_reply_reads_without_throwing_and_a_number_is_read_only_from_plain_decimal_digits()
    {
        Bodies.Sample(body =>
        {
            if (CoinCodeReply.TryRead(body, out int coins))
            {
                var t = body.Trim(CoinCodeReply.WhiteSpace);
                int digitsFrom = t.Length > 0 && (t[0] == '-' || t[0] == '+') ? 1 : 0;
                // A lone "-" has length 1 and digitsFrom 1, so accepting it as a number fails
                // here.
                Assert.True(t.Length > digitsFrom);
                Assert.All(t[digitsFrom..], c => Assert.InRange(c, '0', '9'));
                // BigInteger cannot overflow, so a wrapped result shows up: "4294967297" read as 1
                // would differ.
                Assert.Equal(BigInteger.Parse(t, CultureInfo.InvariantCulture), new BigInteger(coins));
            }
            else
            {
                Assert.Equal(0, coins);
            }

            var logged = CoinCodeReply.ForLog(body);
            Assert.True(logged.Length <= 240);
            Assert.DoesNotContain(logged, char.IsControl);
        }, iter: 5000);
    }

    [Fact]
    public void Every_whole_number_in_range_with_white_space_around_it_reads_as_itself()
    {
        Gen.Select(Gen.Int, Padding, Padding).Sample((n, before, after) =>
        {
            Assert.True(CoinCodeReply.TryRead(before + n.ToString(CultureInfo.InvariantCulture) + after, out int read));
            Assert.Equal(n, read);
        }, iter: 2000);

        Gen.Long.Where(v => v is > int.MaxValue or < int.MinValue).Sample(v =>
            Assert.False(CoinCodeReply.TryRead(v.ToString(CultureInfo.InvariantCulture), out _)));
    }
}
