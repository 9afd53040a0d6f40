/*
 * Supplies the random nicknames as one comma-separated constant string with its entry count beside
 * it. NicknameInput copies the string into its namabocil field, and AcakNama splits that field at
 * the commas on each draw, picks an entry by index and puts it into the input field. A drawn name
 * then goes through the same SetNickname checks as a typed one, so the entries must keep within
 * its 3 to 17 characters and hold neither '@' nor ','.
 */
namespace Dervanok.Online;

/// <summary>
/// The pool the nickname entry's dice draws from: 540 given names, one comma between each, no
/// spaces, no repeats, ordered by initial letter, each 3 to 10 Latin letters with a capital first.
/// </summary>
public static class NicknamePool
{
    /// <summary>
    /// Written by hand, not computed from Names, so adding or removing a name means changing both.
    /// AcakNama takes its range from the length of the split array and does not read this number.
    /// </summary>
    public const int Count = 540;

    /// <summary>
    /// Each fragment but the last ends with its own comma, because the + joins them with nothing
    /// between. Without the comma after "Ami", the first two lines would yield "AmiAndra", a single
    /// entry of 8 letters that still passes the length check, and the pool would shrink to 539. A
    /// comma after "Zulfan" would add an empty entry, since Split keeps those, and SetNickname
    /// would refuse it as too short. Split does not trim either, so a space beside a comma would
    /// become part of a name.
    /// </summary>
    public const string Names =
        "Abyan,Adam,Adit,Adnan,Afif,Agus,Aiden,Akbar,Aksa,Alam,Alana,Aldo,Alif,Alvin,Amara,Ami,"
        + "Andra,Angga,Anisa,Apollo,Arash,Ardi,Ares,Arjuna,Arka,Aruna,Arya,Asha,Athaya,Atlas,Aulia,"
        + "Ayu,Azka,Azzam,"
        + "Bagas,Bagus,Banyu,Baskara,Bastian,Bayu,Bella,Belva,Bening,Benita,Bhumi,Bianca,Bilal,"
        + "Bima,Bimo,Bintang,Bobby,Bonar,Brama,Bramasta,Bryan,Budi,Byan,"
        + "Caca,Caesar,Cahya,Cakra,Calvin,Cantika,Carlo,Cecep,Celine,Cemara,Cetta,Chika,Chiko,"
        + "Cindy,Cinta,Cipta,Citra,Clara,Coco,Cornel,Cyra,Cyril,"
        + "Dafa,Daffa,Damar,Dani,Daniel,Danish,Danu,Dara,Darma,Darren,Davin,Delia,Desta,Dewa,Dewi,"
        + "Dharma,Dhika,Dika,Dimas,Dinda,Dino,Dion,Dirga,Dito,Dodi,Doni,Dwi,Dyah,Dylan,"
        + "Edgar,Edo,Egi,Eka,Eko,Elang,Elena,Elio,Elisa,Elvan,Elvira,Embun,Emil,Emir,Endah,Enzo,"
        + "Eril,Erina,Erlangga,Esa,Eva,Evan,Evita,Ezra,"
        + "Fadhil,Fadil,Fahri,Faisal,Fajar,Fani,Farah,Farel,Farhan,Fariz,Fathan,Fathia,Fatih,Fauzi,"
        + "Fayza,Febri,Felix,Fendi,Ferdi,Fiko,Fina,Fiona,Fira,Firman,Fitri,Frans,Freya,"
        + "Galang,Galih,Gani,Garin,Garuda,Gavin,Gaza,Gema,Genta,Gerald,Ghani,Ghazi,Ghina,Gian,"
        + "Gilang,Gino,Giska,Gita,Gladys,Gomgom,Gracia,Guntur,Gusti,"
        + "Habib,Hadi,Hafiz,Hafsa,Haidar,Hakim,Halim,Hamzah,Hana,Hani,Hanif,Hanum,Haris,Hasan,"
        + "Hasna,Hazel,Helmi,Hendra,Hendri,Hermes,Heru,Hilmi,Hira,Hugo,Husein,Husna,"
        + "Icha,Ida,Iga,Ihsan,Ikhsan,Ikhwan,Ilham,Imam,Imran,Inara,Indah,Indra,Indri,Intan,Ira,"
        + "Irene,Irfan,Iris,Irma,Isa,Isma,Iwan,Izza,Izzat,"
        + "Jaden,Jafar,Jaka,Jamal,Jasmine,Jaya,Jefri,Jelita,Jenny,Jerry,Jessica,Jihan,Jimmy,Jodi,"
        + "Joel,Johan,Joko,Jonas,Julian,Juna,Juno,Juwita,"
        + "Kafka,Kahfi,Kai,Kaisar,Kala,Kalila,Kamal,Kamila,Kanaya,Karan,Kartika,Keanu,Kelvin,Kemal,"
        + "Kenan,Kenzo,Kevin,Kiki,Kiran,Kirana,Komang,Krisna,Kurnia,Kusuma,"
        + "Laksmi,Lala,Lana,Lanang,Lando,Langit,Laras,Lazuardi,Leo,Leon,Lestari,Lia,Lila,Lily,"
        + "Lintang,Lionel,Livia,Lucky,Lukas,Luna,Lutfi,Lyra,"
        + "Magnus,Mahesa,Maheswara,Mahira,Malik,Manggala,Mario,Marsha,Martin,Maulana,Maura,Maya,"
        + "Mega,Melvin,Mentari,Mikha,Miko,Milo,Mira,Mirza,Mulyadi,Musa,Mutiara,"
        + "Nabil,Nabila,Nadia,Nadine,Nafisa,Naila,Najwa,Nala,Nanda,Naomi,Narendra,Naufal,Naura,"
        + "Nayla,Nero,Nicho,Niko,Nina,Nizar,Noah,Nova,Nugraha,Nurul,Nyoman,"
        + "Odin,Okta,Olga,Oliver,Olivia,Omar,Omara,Oni,Opik,Orion,Oscar,Oskar,Otto,Ozil,"
        + "Pamungkas,Panji,Pasha,Paulus,Pedro,Pelangi,Permata,Perseus,Pijar,Pinkan,Pramudya,Pras,"
        + "Prasetya,Pratama,Priya,Purnama,Puspa,Putra,Putri,"
        + "Qadir,Qais,Qiana,Qirani,Qomar,Qori,Quinn,Qynan,"
        + "Rafael,Raffa,Rahma,Raihan,Raja,Raka,Rama,Rangga,Rani,Rasya,Ratna,Raya,Rayhan,Regan,"
        + "Rehan,Reno,Rian,Ridho,Riko,Rina,Rio,Rista,Rizky,Romi,Rudi,Ryan,"
        + "Sabrina,Sadewa,Safira,Sakti,Salma,Salsa,Samudra,Samuel,Sandi,Sandy,Saras,Satria,Sekar,"
        + "Sena,Senja,Shaka,Sheila,Shinta,Sinta,Sofia,Stefan,Sultan,Surya,Sutan,Syahrul,"
        + "Tama,Tamara,Tania,Tari,Tasya,Taufik,Tegar,Thalia,Theo,Tiara,Timo,Tirta,Titan,Tiwi,Tomi,"
        + "Toni,Tora,Tri,Tristan,Tsabita,Tyas,"
        + "Ucok,Ujang,Ulfa,Uli,Ulya,Umar,Umi,Untung,Upik,Ursula,Usman,Utama,Utari,Uwais,"
        + "Valeria,Vania,Vano,Varel,Vega,Vera,Vicky,Vina,Vino,Viola,Vira,Vito,Vivian,"
        + "Wafa,Wahyu,Wawan,Wendi,Wening,Widya,Wijaya,Wildan,Winda,Windy,Wira,Wisnu,Wulan,"
        + "Wulandari,"
        + "Xander,Xaviera,Xena,Ximena,Xylo,"
        + "Yahya,Yanto,Yara,Yasmin,Yoga,Yogi,Yohan,Yolanda,Yosef,Yoshi,Yudha,Yudi,Yuki,Yulia,Yuni,"
        + "Yunus,Yusril,"
        + "Zafran,Zahira,Zahra,Zaid,Zainal,Zaki,Zaky,Zara,Zaskia,Zayn,Zephyr,Zeus,Zidan,Zidni,Zola,"
        + "Zubair,Zulfan";
}
