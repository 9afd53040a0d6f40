namespace Dervanok.Services;

/// <summary>
/// The fixed substitution table of the encoded preferences: one entry per letter and digit, in the
/// order a, A, b, B … z, Z, 1 … 9, 0, each "character-code". Stored values can only be read back with
/// this exact table, so its codes must never change.
/// </summary>
internal static class PindorPrefsTable
{
    public static readonly string[] Entries =
    [
        "a-am15", "A-6ndi", "b-mfy3", "B-97zz", "c-v08h", "C-qul9",
        "d-v47c", "D-q9cp", "e-kgde", "E-ygdk", "f-dv61", "F-4cvq",
        "g-3o50", "G-apap", "h-b8pw", "H-db12", "i-zxnl", "I-dfdi",
        "j-85fg", "J-01pd", "k-iwzu", "K-opgn", "l-f599", "L-acd4",
        "m-vhum", "M-pugv", "n-86uz", "N-o2hb", "o-7r6h", "O-p2bb",
        "p-foq3", "P-norv", "q-bng9", "Q-zbzp", "r-1k3g", "R-r82a",
        "s-vmo9", "S-04gm", "t-ji11", "T-q30v", "u-cgnf", "U-ti7y",
        "v-q1h4", "V-a5v8", "w-rpl2", "W-x0h5", "x-aqdp", "X-1pm8",
        "y-oecp", "Y-zg2a", "z-qdpo", "Z-1mmt", "1-rwu5", "2-k3fu",
        "3-lc51", "4-c75t", "5-yrln", "6-ozx5", "7-x1pz", "8-9lkl",
        "9-r5lh", "0-m8jv",
    ];
}
