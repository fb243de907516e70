namespace Legions.Battle.Support;

/// <summary>
/// The texts "-N" or "+N" for the small whole numbers a battle shows again and again (damage, coins), made
/// once, so showing one allocates nothing; larger numbers are made when asked for.
/// </summary>
public sealed class SignedNumbers
{
    private readonly char sign;
    private readonly string[] texts;

    public SignedNumbers(char sign, int count)
    {
        this.sign = sign;
        texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = sign + i.ToString();
    }

    public string this[int n] => n >= 0 && n < texts.Length ? texts[n] : sign + n.ToString();
}
