using Tivorra.Game.Online;
using Tivorra.Game.Menu;

namespace Tivorra.Game.Tests.Menu;

public class RegistrationInputTests
{
    [Theory]
    // The accepted form, with a 6-character password and a 1-character nickname.
    [InlineData("ada@example.com", "secret", "A", true)]
    [InlineData("ada.b-c+d@mail.example.co.uk", "secret", "Ada", true)]
    [InlineData("\"ada lovelace\"@example.com", "secret", "A", true)]
    [InlineData("ada@[192.168.0.1]", "secret", "A", true)]
    // Capitals: refused at the first and last character before "@", at the start of a domain label and in the last label;
    // allowed inside the local part and inside a label that is not the last.
    [InlineData("Ada@example.com", "secret", "A", false)]
    [InlineData("adA@example.com", "secret", "A", false)]
    [InlineData("aDa@example.com", "secret", "A", true)]
    [InlineData("ada@Example.com", "secret", "A", false)]
    [InlineData("ada@exAmple.com", "secret", "A", true)]
    [InlineData("ada@example.cOm", "secret", "A", false)]
    [InlineData("ada@example.COM", "secret", "A", false)]
    // Other forms the pattern refuses.
    [InlineData("ada..b@example.com", "secret", "A", false)]
    [InlineData(".ada@example.com", "secret", "A", false)]
    [InlineData("ada@localhost", "secret", "A", false)]
    [InlineData("ada@example", "secret", "A", false)]
    [InlineData("ada example@example.com", "secret", "A", false)]
    [InlineData("ada@example.com ", "secret", "A", false)]
    [InlineData("", "secret", "A", false)]
    [InlineData(null, "secret", "A", false)]
    // The password needs 6 characters, the nickname 1.
    [InlineData("ada@example.com", "12345", "A", false)]
    [InlineData("ada@example.com", "123456", "A", true)]
    [InlineData("ada@example.com", "", "A", false)]
    [InlineData("ada@example.com", "secret", "", false)]
    [InlineData("ada@example.com", "secret", null, false)]
    public void The_registration_accepts_only_the_e_mail_form_a_password_of_six_and_a_nickname(string? email, string? password, string? nickname, bool valid)
        => Assert.Equal(valid, RegistrationInput.IsValid(email, password, nickname));

    [Fact]
    public void A_pathological_address_is_refused_in_time_rather_than_hanging()
    {
        var evil = new string('a', 5000) + "@" + string.Concat(Enumerable.Repeat("a-", 3000)) + "!";
        Assert.False(RegistrationInput.IsEmail(evil));
    }
}
