/*
 * Pins down how the recognition service's text answer is read: EsExito decides whether it is a
 * success, and Id takes the number from it.
 */
using Zentrova.App.Scan;

namespace Zentrova.App.Tests.Scan;

public class RespuestaReconocimientoTests
{
    /// <summary>
    /// Ids are padded to six digits: 123 becomes 000123, no number becomes 000000, and seven digits
    /// stay whole.
    /// </summary>
    [Theory]
    [InlineData("success 123", "000123")]
    [InlineData("<html><body>ok<br>success 4567", "004567")]
    [InlineData("<br>success", "000000")]
    [InlineData("success1234567", "1234567")]
    [InlineData("a>b>success 000042 \n", "000042")]
    public void Answer_gives_the_padded_id_after_the_last_tag(string answer, string id)
    {
        Assert.True(RespuestaReconocimiento.EsExito(answer));
        Assert.Equal(id, RespuestaReconocimiento.Id(answer));
    }

    /// <summary>
    /// The word is matched by case, so "Success 12" fails; null and empty text give false.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("Couldn't connect to server")]
    [InlineData("Success 12")]
    public void Answers_without_the_word_are_not_recognitions(string? answer)
    {
        Assert.False(RespuestaReconocimiento.EsExito(answer));
    }
}
