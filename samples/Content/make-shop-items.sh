#!/usr/bin/env bash
# Makes the shop's table Tables/ShopItem.tsv: 10,000 goods, gold and gem icons in turn, prices from
# 10 to 1000 coins in steps of 70 going round (ids 1-7 cost 10-430, ids 8-15 500-990, and so on).
# The file is committed; run this only to change it.
set -euo pipefail
cd "$(dirname "$0")/Sources/Product/Tables"
awk 'BEGIN {
  printf "id\tname\ticon\tprice\n"
  for (i = 1; i <= 10000; i++)
    printf "%d\tNo.%d\t%s\t%d\n", i, i, (i % 2 == 0 ? "icon_gem" : "icon_gold"), 10 + (i - 1) * 70 % 1000
}' > ShopItem.tsv
