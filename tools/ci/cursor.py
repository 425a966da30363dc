#!/usr/bin/env python3
"""Prints a fingerprint of the X pointer's current shape (its size, hot spot and pixels) through XFixes,
so a shell window test can tell the hand from the arrow.  usage: cursor.py   (uses $DISPLAY)"""
import ctypes
import hashlib
import sys


class XFixesCursorImage(ctypes.Structure):
    _fields_ = [("x", ctypes.c_short), ("y", ctypes.c_short), ("width", ctypes.c_ushort), ("height", ctypes.c_ushort),
                ("xhot", ctypes.c_ushort), ("yhot", ctypes.c_ushort), ("cursor_serial", ctypes.c_ulong),
                ("pixels", ctypes.POINTER(ctypes.c_ulong)), ("atom", ctypes.c_ulong), ("name", ctypes.c_char_p)]


def main():
    x11 = ctypes.CDLL("libX11.so.6")
    fixes = ctypes.CDLL("libXfixes.so.3")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
    fixes.XFixesGetCursorImage.restype = ctypes.POINTER(XFixesCursorImage)
    fixes.XFixesGetCursorImage.argtypes = [ctypes.c_void_p]
    display = x11.XOpenDisplay(None)
    if not display:
        sys.exit("cursor.py: cannot open the display")
    image = fixes.XFixesGetCursorImage(display).contents
    pixels = bytes(memoryview((ctypes.c_ulong * (image.width * image.height)).from_address(
        ctypes.addressof(image.pixels.contents))))
    print(f"{image.width}x{image.height}+{image.xhot}+{image.yhot}:{hashlib.sha1(pixels).hexdigest()[:12]}")


main()
