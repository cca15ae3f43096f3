namespace Rockguard.Game;

/// <summary>The interface languages. The numbers are the ones the translation table may use.</summary>
public enum Language
{
    eng = 0,
    spa = 1,
}
