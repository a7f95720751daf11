namespace Orvalis.Data;

/// <summary>
/// The year a song belongs to; the value is the row of the per-year tables. The player's own
/// songs belong to no year: <see cref="Custom"/>, after the years, in none of those tables.
/// </summary>
public enum Age
{
    _2019 = 0,
    _2020 = 1,
    _2021 = 2,
    _2022 = 3,
    _2023 = 4,
    Custom = 5,
}
