namespace Orvalis.Select;

/// <summary>The level the selection scene shows. <see cref="Shop"/> is never entered.</summary>
public enum SelectState
{
    Age = 0,
    Map = 1,
    Difficult = 2,
    Shop = 3,

    /// <summary>The practice screen of the song and difficulty chosen, opened from the difficulty level.</summary>
    Practice = 4,

    /// <summary>The page of a song of the player's own, opened from the difficulty level.</summary>
    SongPage = 5,
}
