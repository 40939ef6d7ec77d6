-- What resource version 1.0.1 does first: its own title over the start screen.
require("TitleUpdate").Show()
