/*
 * Carries the reason a picture or pair is turned down as an exception-style refusal, handing both
 * wordings and their arguments unchanged to the base class. The nested constants are the Spanish
 * wordings and also translation ids, so an edit to one must be matched in the table.
 */
namespace SpotDiff.LevelFormat;

/// <summary>A picture (or pair) that cannot become a level; the message is one sentence for the player.</summary>
public class PhotoRefused : LevelRefused
{
    /// <summary>
    /// English comes first, so a constant from Texts belongs in the second position; args must
    /// follow the numbering of its placeholders.
    /// </summary>
    public PhotoRefused(string english, string spanish, params object[] args) : base(english, spanish, args) { }

    /// <summary>The texts of the refusals, in Spanish (the translation table's ids).</summary>
    public static class Texts
    {
        public const string Unreadable = "No se puede leer {0}.";
        public const string NotAPicture = "{0} no es una imagen: se aceptan archivos PNG, JPEG y WebP.";
        public const string TooLargeFile = "{0} es demasiado grande: se aceptan imágenes de hasta {1} MB.";
        public const string TooLargeSide = "{0} es demasiado grande: se aceptan imágenes de hasta {1} píxeles de lado.";
        public const string TooManyPixels = "{0} es demasiado grande: se aceptan imágenes de hasta {1} megapíxeles.";
        /// <summary>
        /// Needs three arguments: the picture, then the smallest width and height.
        /// </summary>
        public const string TooSmall = "{0} es demasiado pequeña: se aceptan imágenes desde {1}×{2} píxeles.";
        public const string TooPlain = "Esta imagen tiene muy poco que cambiar para cinco diferencias justas: prueba con una con más detalles y colores.";
        public const string NotSameScene = "Las dos imágenes no muestran la misma escena.";
        /// <summary>
        /// The zero case has its own text without placeholders; the five is spelled out here and in
        /// the neighbouring texts, not passed in.
        /// </summary>
        public const string NoDifference = "Las dos imágenes no tienen ninguna diferencia visible: un nivel necesita cinco.";
        /// <summary>
        /// Here {0} is the number of differences found, not the picture as in the texts above.
        /// </summary>
        public const string FewDifferences = "Las dos imágenes solo tienen {0} diferencias visibles: un nivel necesita cinco.";
        public const string Unfair = "Estas imágenes no pueden dar cinco diferencias justas.";
    }
}
